/*
 * Checks what loading reports when a template file is faulty: the load gives null and the log
 * holds one error that names the file, the line and, where there is one, the field. A table of
 * small broken JSON texts drives the main test, which writes each as "Bad" into a fresh content
 * folder and loads it. Two further tests cover a fault inside a nested template and a component
 * name shared by two types.
 */
using Slowblade.Engine.Logging;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Tests.Templates;

public sealed class TemplateErrorTests
{
    /// <summary>
    /// Marks the row whose file must not exist; the test compares the text with it and then skips
    /// writing "Bad".
    /// </summary>
    private const string Missing = "-";

    /// <summary>
    /// Columns are a label, the file's text, the place the error must name and words it must
    /// contain. Lines count from 1, so the \n in each text decides the expected number: two of them
    /// before "damage" give "Bad.json:3". The numeric rows sit just past different limits: 1e400
    /// exceeds double, 1e39 fits double but not float, and 2147483648 is one more than int can
    /// hold. Moving a line break in a row means changing its expected place too.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "missing file", Missing, "Bad.json", "not found" },
        { "malformed JSON", "{\n  \"name\": \"A\",\n  \"children\": [ { \"name\": } ]\n}", "Bad.json:3", "malformed JSON" },
        { "unknown component", "{\n  \"components\": [\n    { \"type\": \"Nope\" } ] }", "Bad.json:3", "unknown component type \"Nope\"" },
        { "unknown field", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"lenght\": 2 } } ] }", "Bad.json:2: Bad: Blade.lenght", "unknown field" },
        { "wrong value type", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n\n  \"damage\": \"high\" } } ] }", "Bad.json:3: Bad: Blade.damage", "expected an integer" },
        { "fraction in an integer", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"damage\": 1.5 } } ] }", "Bad.json:2: Bad: Blade.damage", "expected an integer" },
        { "enum name", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"kind\": \"Bent\" } } ] }", "Bad.json:2: Bad: Blade.kind", "not a BladeKind" },
        { "vector length", "{ \"children\": [ {\n  \"name\": \"V\", \"position\": [1, 2] } ] }", "Bad.json:2: V.position", "array of 3 numbers" },
        { "nested field", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": { \"settings\": {\n  \"sharp\": 1 } } } ] }", "Bad.json:2: Bad: Blade.settings.sharp", "unknown field" },
        { "dangling reference", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"tip\": { \"ref\": \"Visual/Tip\" } } } ] }", "Bad.json:2: Bad: Blade.tip", "names no object" },
        { "reference without the component", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"handle\": { \"ref\": \"\" } } } ] }", "Bad.json:2: Bad: Blade.handle", "has no Handle" },
        { "missing asset", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"spawn\": \"Fx/Gone\" } } ] }", "Bad.json:2: Bad: Blade.spawn", "\"Fx/Gone\" (Template) not found" },
        { "missing nested template", "{ \"children\": [\n  { \"template\": \"Gone\" } ] }", "Bad.json:2", "template \"Gone\" not found" },
        { "nested template cycle", "{ \"children\": [\n  { \"template\": \"Bad\" } ] }", "Bad.json:2", "contains itself" },
        { "unknown object member", "{\n  \"colour\": 1 }", "Bad.json:2: Bad", "unknown member \"colour\"" },
        { "number beyond double", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"length\": 1e400 } } ] }", "Bad.json:2", "out of range" },
        { "number beyond float", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"length\": 1e39 } } ] }", "Bad.json:2: Bad: Blade.length", "does not fit a Single" },
        { "integer beyond int", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"damage\": 2147483648 } } ] }", "Bad.json:2: Bad: Blade.damage", "does not fit a Int32" },
        { "position beyond the scene", "{ \"children\": [ {\n  \"name\": \"V\", \"position\": [0, 2147483648, 0] } ] }", "Bad.json:2: V.position", "out of range" },
        { "scale beyond the scene", "{ \"children\": [ {\n  \"name\": \"V\", \"scale\": 1e30 } ] }", "Bad.json:2: V.scale", "out of range" },
        { "undecodable text", "{ \"children\": [ {\n  \"name\": \"\\udc00\" } ] }", "Bad.json:2", "malformed JSON" },
        { "override without component", "{ \"children\": [ { \"template\": \"Good\", \"overrides\": [\n  { \"fields\": { \"damage\": 1 } } ] } ] }", "Bad.json:2", "needs a \"component\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Load_FaultyTemplate_GivesNoneAndOneErrorNamingFileLineAndField(string fault, string text, string where, string what)
    {
        // The label only makes a failing row easy to recognise, so it is discarded here.
        _ = fault;
        using var f = new TemplateFixture();
        // The row with an override nests this template, so it must load; otherwise that row would
        // fail for another reason.
        f.Write("Good", """{ "components": [ { "type": "Blade" } ] }""");
        if (text != Missing)
        {
            f.Write("Bad", text);
        }

        var template = f.Engine.Assets.Load<Template>("Bad");

        Assert.Null(template);
        // Single fails on a second entry as well as on none, so one fault may not be reported
        // again higher up. Entries below Warning are ignored.
        var error = Assert.Single(f.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, error.Level);
        // Place and reason are matched separately, which leaves the wording between them free to
        // change.
        Assert.Contains(where, error.Message, StringComparison.Ordinal);
        Assert.Contains(what, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_MalformedNestedTemplate_ReportsOnlyTheBrokenFile()
    {
        using var f = new TemplateFixture();
        f.Write("Inner", "{ \"components\": [ { \"type\": \"Blade\", \"fields\": {\n  \"length\": true } } ] }");
        f.Write("Outer", """{ "children": [ { "template": "Inner" } ] }""");

        Assert.Null(f.Engine.Assets.Load<Template>("Outer"));
        // No level filter here: an entry of any level about the outer file would fail the test.
        var error = Assert.Single(f.Log.Entries);
        Assert.Contains("Inner.json:2: Inner: Blade.length", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two registered types are called Twin, in different namespaces. The bare name must be
    /// refused, while the name with its namespace picks one of them.
    /// </summary>
    [Fact]
    public void Load_AmbiguousComponentName_AsksForTheFullName()
    {
        using var f = new TemplateFixture();
        f.Write("Bad", """{ "components": [ { "type": "Twin" } ] }""");
        f.Write("Full", """{ "components": [ { "type": "Slowblade.Engine.Tests.Templates.Other.Twin" } ] }""");

        Assert.Null(f.Engine.Assets.Load<Template>("Bad"));
        Assert.NotNull(f.Engine.Assets.Load<Template>("Full"));
        // Read after both loads, so it also shows that the full name logged nothing.
        Assert.Contains("ambiguous", Assert.Single(f.Log.Entries).Message, StringComparison.Ordinal);
    }
}
