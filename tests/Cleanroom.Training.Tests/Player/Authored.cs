using Cleanroom.Platform;

namespace Cleanroom.Training.Tests.Player;

/// <summary>Sets a field that content authors, as the content loader does, private ones included.</summary>
public static class Authored
{
    public static T Set<T>(this T component, string field, object value) where T : Component
    {
        var f = AuthoredFields.Find(component.GetType(), field) ?? throw new ArgumentException($"{component.GetType().Name} has no authored field {field}");
        f.SetValue(component, value);
        return component;
    }
}
