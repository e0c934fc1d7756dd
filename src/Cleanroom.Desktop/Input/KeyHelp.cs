namespace Cleanroom.Desktop;

/// <summary>One line of the F1 help overlay: the keys, and what they do.</summary>
public readonly record struct KeyHelp(string Keys, string Action);
