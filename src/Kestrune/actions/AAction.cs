namespace Kestrune;

/// <summary>An action run straight away when the player uses an object, without a menu.</summary>
public class AAction : SAction
{
}
