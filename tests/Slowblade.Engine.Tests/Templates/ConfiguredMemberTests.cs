/*
 * Drives accessors for fields and properties well past the number of uses at which they compile.
 * One test sets, copies and reads alternating values on each pass; the other provokes an exception
 * from a setter on each pass. Since one accessor serves a whole loop, any difference between its
 * two modes shows up as a failing pass.
 */
using System.Reflection;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Tests.Templates;

/// <summary>
/// Accessors start on reflection and switch to compiled code after a few uses; the switch must
/// be invisible: same values, same exceptions, either side of it.
/// </summary>
public sealed class ConfiguredMemberTests
{
    private sealed class Holder
    {
        public int count;
        public string? label = "";

        public float Scale { get; set; }

        /// <summary>
        /// Stores into the field above but rejects negative values, which gives the exception test
        /// a setter that can fail.
        /// </summary>
        public int Checked
        {
            get => count;
            set => count = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    public static TheoryData<string, object, object> Members => new()
    {
        { "count", 7, -3 },
        { "label", "a", "b" },
        { nameof(Holder.Scale), 1.5f, -0.25f },
    };

    /// <summary>
    /// Tries the name as a field first and falls back to a property, so a name that is neither
    /// fails inside this helper.
    /// </summary>
    private static ConfiguredMember Of(string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        return typeof(Holder).GetField(name, flags) is { } field
            ? ConfiguredMember.ForField(field)
            : ConfiguredMember.ForProperty(typeof(Holder).GetProperty(name, flags)!);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void SetGetCopy_AgreeBeforeAndAfterCompiling(string name, object first, object second)
    {
        var member = Of(name);
        var uses = ConfiguredMember.UsesBeforeCompiling * 3;
        for (var i = 0; i < uses; i++)
        {
            // Alternating values on new holders keep a stale or default value from passing as a
            // correct one.
            var value = i % 2 == 0 ? first : second;
            var from = new Holder();
            var to = new Holder();

            member.Set(from, value);
            // The target comes first and the source second.
            member.CopyPlain(to, from);

            Assert.Equal(value, member.Get(from));
            Assert.Equal(value, member.Get(to));
        }

        // Without this the loop could pass on reflection alone and prove nothing about the
        // compiled code.
        Assert.True(member.IsCompiled);
    }

    [Fact]
    public void SetterThatThrows_ThrowsItsOwnExceptionEitherSideOfTheSwitch()
    {
        var member = Of(nameof(Holder.Checked));
        for (var i = 0; i < ConfiguredMember.UsesBeforeCompiling * 2; i++)
        {
            // The assertion accepts only this exact type, so the wrapper exception that reflection
            // normally puts around a setter's own would fail it.
            Assert.Throws<ArgumentOutOfRangeException>(() => member.Set(new Holder(), -1));
        }

        Assert.Equal(5, Set(member, 5));
    }

    private static object? Set(ConfiguredMember member, int value)
    {
        var holder = new Holder();
        member.Set(holder, value);
        return member.Get(holder);
    }
}
