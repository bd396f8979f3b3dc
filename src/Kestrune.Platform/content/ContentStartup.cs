using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>Connects the scene catalogue to content scenes as soon as the game's code is loaded.</summary>
internal static class ContentStartup
{
    // Every entry point (the desktop program, tests, tools) should find "Scenes/<name>.json" by
    // name without having to remember a set-up call; the initializer only stores a delegate.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's own assembly wires its own runtime; nothing is read here.")]
    internal static void Install() => SceneCatalog.contentScenes ??= Content.FindScene;
}
