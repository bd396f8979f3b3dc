namespace Kestrune;

/// <summary>
/// One problem found in a content file: the file (relative to the content root, with its
/// extension), the JSON path of the offending value ("$.root.components[2].colr") and what is wrong.
/// </summary>
public sealed record ContentError(string file, string path, string message)
{
    public override string ToString() => file + ": " + path + ": " + message;
}
