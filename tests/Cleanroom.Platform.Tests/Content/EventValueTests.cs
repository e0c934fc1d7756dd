/*
 * Checks how scene text reaches event lists and component kinds on the engine's own UI and
 * rendering components. A list such as a toggle's passes its value to calls written without an
 * argument, whereas a button's has none to pass, so the same call is a problem there. The tests
 * that load a scene attach the content library to a headless loop before loading; the other only
 * runs the content check.
 */
using System.Reflection;
using Cleanroom.Platform.UI;

namespace Cleanroom.Platform.Tests.Content;

public class EventValueTests
{
    [Fact]
    public void A_list_that_carries_a_value_hands_it_to_calls_written_without_an_argument()
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [S]\n"),
            ("scenes/S.yaml", """
                nodes:
                  - name: Lamp
                    active: false
                  - name: Switch
                    components:
                      - type: Toggle
                        onValueChanged:
                          - { target: /Lamp, method: SetActive }
                          - { target: /Switch, component: Marker, method: Say, arg: "switched" }
                      - Marker
                """));
        // The loop is built by hand so that the library is attached with the engine's assembly.
        var loop = new HeadlessLoop();
        ContentLibrary.Attach(loop.Engine, folder.Dir, new[] { typeof(Engine).Assembly });
        loop.Load("S");

        var toggle = loop.Get<Toggle>("Switch");
        // Flipping the value raises the event whatever the toggle's starting state, and the lamp
        // is then compared with the new value, not with a fixed one.
        toggle.isOn = !toggle.isOn;
        Assert.Equal(toggle.isOn, loop.Scene.Find("/Lamp")!.ActiveSelf);
        // Say has an argument of its own in the file, which must win over the carried bool.
        Assert.True(loop.Log.Contains("switched"));
        Assert.Empty(loop.Log.Errors);
    }

    [Fact]
    public void Without_a_carried_value_a_one_parameter_method_still_needs_its_argument()
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [S]\n"),
            ("scenes/S.yaml", """
                nodes:
                  - name: Lamp
                  - name: Press
                    components:
                      - type: Button
                        onClick:
                          - { target: /Lamp, method: SetActive }
                """));
        var result = ContentCheck.Run(folder.Dir, new[] { typeof(Engine).Assembly });
        // The position is that of the method's name: 10 spaces, "- { ", "target: /Lamp, " and
        // "method: " take up 37 columns, so it starts at 38.
        Assert.Equal("scenes/S.yaml:7:38: SceneNode.SetActive needs an argument (bool)", Assert.Single(result.Problems).ToString());
    }
}

/// <summary>
/// In content the key "type" already says which component to create, so a field called type on that
/// component needs another key: lightType for Light, imageType for Image.
/// </summary>
public class ComponentKindFieldTests
{
    [Fact]
    public void Components_whose_kind_is_called_type_in_code_take_it_from_content_under_their_own_key()
    {
        using var folder = new ContentFolder(
            ("build.yaml", "scenes: [S]\n"),
            ("scenes/S.yaml", """
                nodes:
                  - name: Sun
                    components:
                      - { type: Light, lightType: Directional }
                  - name: Bar
                    components:
                      - { type: Image, imageType: Filled }
                """));
        var loop = new HeadlessLoop();
        ContentLibrary.Attach(loop.Engine, folder.Dir, new[] { typeof(Engine).Assembly });
        loop.Load("S");
        // Starting from global:: makes the lookup begin at the root instead of in the enclosing
        // test namespaces.
        Assert.Equal(global::Cleanroom.Platform.Rendering.LightType.Directional, loop.Get<global::Cleanroom.Platform.Rendering.Light>("Sun").type);
        Assert.Equal(ImageType.Filled, loop.Get<Image>("Bar").type);
    }
}
