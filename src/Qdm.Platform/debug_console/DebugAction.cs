namespace Qdm.Platform.DebugConsole;

/// <summary>One action of the debug console: its button's name and what it runs.</summary>
public sealed record DebugAction(string Name, Action Run);
