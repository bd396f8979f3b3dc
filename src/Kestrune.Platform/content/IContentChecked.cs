namespace Kestrune;

/// <summary>
/// A component whose fields must agree with each other (a list that may not be empty, one number
/// bounded by another), which the binding of any one field cannot tell. Whenever an object of a
/// template or scene file is built, its checked components are asked once their fields are set,
/// and every problem is reported like a binding error, at the file and the field it names, so
/// the content check lists it and the game logs it.
/// </summary>
public interface IContentChecked
{
    /// <summary>Each problem as the field it concerns ("biomes", "biomes[2]") and what is wrong; nothing when all is well.</summary>
    IEnumerable<(string field, string message)> CheckContent();
}
