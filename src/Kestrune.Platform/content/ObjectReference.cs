namespace Kestrune;

/// <summary>A "#path" written in a template or scene file, kept so the file can be checked once it is read.</summary>
internal sealed record ObjectReference(BindContext at, string target, Type type);
