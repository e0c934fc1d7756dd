/*
 * Checks the timed steps of the shell: the splash image and its scene change, the menu's delayed
 * scene loads and quitting, and an image that closes itself after a click. The scene tests run on
 * a ShellLoop, whose Loads list shows which scene was loaded and when. Times are measured from the
 * game time read after the first frame, or from the press.
 */
using Cleanroom.Platform;
using Cleanroom.Platform.UI;
using Cleanroom.Player;

namespace Cleanroom.Training.Tests.Player;

public class SplashAndMenuTests
{
    [Theory]
    // Fading in over 1.5 s, held until 2 s, fading out over 2.5 s; the next scene comes at 4 s.
    [InlineData(0.0, 0.0)]
    [InlineData(0.75, 0.5)]
    [InlineData(1.5, 1.0)]
    [InlineData(1.99, 1.0)]
    [InlineData(3.25, 0.5)]
    [InlineData(3.99, 0.2)]
    public void The_splash_image_fades_in_and_out(double at, float alpha)
    {
        // The fade-out is cut off by the scene change: at 3.99 s it has run 1.99 of 2.5 s, which
        // leaves an alpha of about 0.2.
        var shell = new ShellLoop();
        shell.Loop.Build(s => s.Node("Splash").With<Image>().With<SplashFade>(f => f.loadLevel = "Login"));
        var image = shell.Loop.Get<Image>("Splash");
        shell.Loop.Get<SplashFade>("Splash").splashImange = image;
        shell.Loop.Frame();
        var start = shell.Loop.Now;

        shell.RunTo(start + at);

        // One 0.01 s frame changes the alpha by about 0.007 while fading in, so the tolerance
        // covers two frames.
        Assert.InRange(image.color.W, alpha - 0.015f, alpha + 0.015f);
        Assert.Empty(shell.Loads);
    }

    [Fact]
    public void The_splash_loads_its_next_scene_four_seconds_after_start()
    {
        var shell = new ShellLoop();
        // This splash has no image, and the scene change must still come without an error.
        shell.Loop.Build(s => s.Node("Splash").With<SplashFade>(f => f.loadLevel = "Login"));
        shell.Loop.Frame();
        var start = shell.Loop.Now;

        shell.RunTo(start + 5);

        var (scene, time) = Assert.Single(shell.Loads);
        Assert.Equal("Login", scene);
        // The load may come up to one frame after the 4 s mark, as time only moves in whole
        // frames.
        Assert.InRange(time - start, 4 - 0.001, 4 + shell.Loop.FrameTime + 0.001);
        Assert.Empty(shell.Loop.Log.Errors);
    }

    [Fact]
    public void A_menu_button_loads_its_scene_two_and_a_half_seconds_after_the_press()
    {
        var shell = new ShellLoop();
        shell.Loop.Build(s => s.Node("Menu").With<ChapterManagerSP>());
        shell.Loop.Frame();
        var press = shell.Loop.Now;
        // Goes through an EventList with the method's name as text, as a button would, so renaming
        // GoToScreen breaks this call and not the build.
        new EventList().Add(shell.Loop.Get<ChapterManagerSP>("Menu"), "GoToScreen", "Door disinfection").Invoke();

        shell.RunTo(press + 2.4);
        Assert.Empty(shell.Loads);
        shell.RunTo(press + 2.6);

        Assert.Equal("Door disinfection", Assert.Single(shell.Loads).Scene);
    }

    [Fact]
    public void Two_presses_start_two_delayed_loads()
    {
        var shell = new ShellLoop();
        shell.Loop.Build(s => s.Node("Menu").With<ChapterManagerSP>());
        var menu = shell.Loop.Get<ChapterManagerSP>("Menu");
        shell.Loop.Frame();
        var press = shell.Loop.Now;
        // The first name is not in the build, so the scene stays and the second load follows it.
        menu.GoToScreen("Door disinfektion");
        shell.RunTo(press + 1);
        menu.GoToScreen("SceneMenu");

        // The first press falls due at 2.5 s and fails; the second, made at 1 s, falls due at 3.5
        // s on its own count.
        shell.RunTo(press + 2.6);
        Assert.Contains(shell.Loop.Log.Errors, e => e.Text.StartsWith("scene \"Door disinfektion\" is not in the build list", StringComparison.Ordinal));
        Assert.Empty(shell.Loads);
        shell.RunTo(press + 3.6);

        Assert.Equal("SceneMenu", Assert.Single(shell.Loads).Scene);
    }

    [Fact]
    public void A_load_that_replaces_the_menu_ends_its_later_press()
    {
        var shell = new ShellLoop();
        shell.Loop.Build(s => s.Node("Menu").With<ChapterManagerSP>());
        var menu = shell.Loop.Get<ChapterManagerSP>("Menu");
        shell.Loop.Frame();
        menu.GoToScreen("Door disinfection");
        shell.Loop.Advance(1);
        menu.GoToScreen("SceneMenu");

        // Runs to 6 s after the first press. The first load replaces the menu at 2.5 s, so the
        // second, due at 3.5 s, must not happen.
        shell.Loop.Advance(5);

        Assert.Equal(["Door disinfection"], shell.Loads.Select(l => l.Scene));
        Assert.False(menu.IsAlive);
    }

    [Fact]
    public void Exit_asks_the_program_to_quit()
    {
        var shell = new ShellLoop();
        shell.Loop.Build(s => s.Node("Menu").With<ChapterManagerSP>());
        Assert.False(shell.Loop.Engine.QuitRequested);

        shell.Loop.Get<ChapterManagerSP>("Menu").ExitGame();

        Assert.True(shell.Loop.Engine.QuitRequested);
    }

    [Fact]
    public void A_clicked_image_closes_four_seconds_after_the_first_click()
    {
        var loop = new HeadlessLoop(frameTime: 0.01f);
        loop.Build(s => s.Node("Info").With<OpenImageOnClick>().Child("Picture", c => c.Inactive()));
        var info = loop.Get<OpenImageOnClick>("Info");
        var picture = loop.Node("Info").FindChild("Picture")!;
        info.image = picture;
        loop.Frame();

        info.OnButtonClick();
        Assert.True(picture.ActiveSelf);
        loop.Advance(3);
        // A second click 3 s after the first must not extend the time: the picture is still open
        // at 3.9 s and closed at 4.1 s.
        info.OnButtonClick();
        loop.Advance(0.9);
        Assert.True(picture.ActiveSelf);
        loop.Advance(0.2);
        Assert.False(picture.ActiveSelf);
        // Passes 7 s, when a count started by the second click would end.
        loop.Advance(3);
        Assert.False(picture.ActiveSelf);
    }
}
