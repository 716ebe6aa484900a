using System.Reflection;

namespace Tessel.Scene;

/// <summary>The game's version as the build stamps it, for the settings panel ("Version 0.2.0").</summary>
public static class GameVersion
{
    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Text => "Version " + Number;
}
