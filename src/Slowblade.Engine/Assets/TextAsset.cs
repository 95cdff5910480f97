namespace Slowblade.Engine.Assets;

/// <summary>The text of a content file (.txt, .json, .csv, .xml), read as UTF-8.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }

    public override string ToString() => Text;
}
