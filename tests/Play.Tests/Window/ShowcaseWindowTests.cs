using System.Numerics;
using Rook.Desktop.Input;
using Rook.Play.Showcase;
using Rook.Desktop.Startup;
using Rook.Play.Startup;
using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>The showcase scene in a real window (under Xvfb), as a player sees it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseWindowTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _folder = new("rook-window");

    private static readonly (byte, byte, byte) ButtonBlue = (0x3C, 0x8D, 0xFF);
    private static readonly (byte, byte, byte) LampOff = (0x5A, 0x64, 0x72);
    private static readonly (byte, byte, byte) LampLit = (77, 230, 102);
    private static readonly (byte, byte, byte) Background = (0x1E, 0x2A, 0x3A);

    private static string GameFolder => GameFolderLocator.Find();

    /// <summary>Where a point of the showcase's 640×1136 canvas (from its centre, y up) lands in a window, in pixels from its top-left.</summary>
    private static (int X, int Y) OnWindow(Vector2 canvas, int width, int height)
    {
        var scale = MathF.Exp((MathF.Log(width / 640f) + MathF.Log(height / 1136f)) / 2);
        return ((int)MathF.Round(width / 2f + canvas.X * scale), (int)MathF.Round(height / 2f - canvas.Y * scale));
    }

    private (PlayerResult Result, Screenshot Shot) Run(int frames, string? input = null, params string[] extra) =>
        Run(new Dictionary<string, string>(), frames, input, extra);

    private (PlayerResult Result, Screenshot Shot) Run(IReadOnlyDictionary<string, string> environment, int frames, string? input, params string[] extra)
    {
        Assert.True(display.Problem == null, display.Problem);
        var shot = _folder.Combine("shot.png");
        List<string> args = ["--package", GameFolder, "--build", _folder.Combine("build"), "--data", _folder.Combine("data"), "--scene", "showcase", "--frames", frames.ToString(), "--screenshot", shot, .. extra];
        if (input != null) args.AddRange(["--input", _folder.Write("input.txt", input)]);
        var result = PlayerProcess.Launcher.Start(display.Display, environment, [.. args]);
        Assert.True(result.ExitCode == ExitCodes.Ok, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + result.All);
        return (result, new Screenshot(shot));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void The_showcase_shows_its_image_sprites_and_button_where_they_belong(int width, int height)
    {
        var (result, shot) = Run(3, null, "--size", $"{width}x{height}");
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.Contains("No audio device; sound is off", result.Output);

        // Left of its label.
        var (bx, by) = OnWindow(new Vector2(-125, 130), width, height);
        Assert.True(shot.IsNear(bx, by, ButtonBlue), "button: " + shot.Describe(bx, by));
        var (lx, ly) = OnWindow(new Vector2(200, 140), width, height);
        Assert.True(shot.IsNear(lx, ly, LampOff), "lamp: " + shot.Describe(lx, ly));

        // The logo: a warm sky at its top, the dark hills at its bottom.
        var (sx, sy) = OnWindow(new Vector2(-100, 440), width, height);
        var sky = shot[sx, sy];
        Assert.True(sky.R > 200 && sky.B < 150, "logo sky: " + shot.Describe(sx, sy));
        var (hx, hy) = OnWindow(new Vector2(0, 310), width, height);
        Assert.True(shot.IsNear(hx, hy, (0x29, 0x47, 0x5C), 20), "logo hills: " + shot.Describe(hx, hy));

        // The camera's clear colour behind everything, between the widgets.
        var (gx, gy) = OnWindow(new Vector2(-280, 140), width, height);
        Assert.True(shot.IsNear(gx, gy, Background), "background: " + shot.Describe(gx, gy));
    }

    [Fact]
    public void Texts_are_drawn_from_the_font_atlas()
    {
        var (_, shot) = Run(2);
        static bool Light((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

        // The title's glyphs on the dark background: many light pixels in its box, none in the empty band below it.
        var (tx, ty) = OnWindow(new Vector2(-280, 530), 540, 960);
        Assert.InRange(shot.Count(tx, ty, 470, 36, Light), 400, 470 * 36 / 2);
        var (ex, ey) = OnWindow(new Vector2(-280, 470), 540, 960);
        Assert.Equal(0, shot.Count(ex, ey, 470, 8, Light));

        // The button's white label over its blue.
        var (bx, by) = OnWindow(new Vector2(-120, 160), 540, 960);
        var label = shot.Count(bx, by, 200, 30, Light);
        var blue = shot.Count(bx, by, 200, 30, p => Math.Abs(p.R - ButtonBlue.Item1) < 12 && Math.Abs(p.B - ButtonBlue.Item3) < 12);
        Assert.True(label > 150 && blue > label, $"button label: {label} light and {blue} blue pixels");
    }

    [Fact]
    public void Sprites_are_drawn_by_the_camera_under_the_canvas()
    {
        var (_, shot) = Run(2);
        // The star's centre: 1.27 world units left of and 2.11 above the middle, 100 pixels per unit at 960 pixels high.
        var (x, y) = (270 - 127, 480 - 211);
        var p = shot[x, y];
        Assert.True(p.R > 230 && p.G > 180 && p.B < 80, "star: " + shot.Describe(x, y));
    }

    [Fact]
    public void The_scroll_view_clips_its_list_to_its_viewport()
    {
        var (_, shot) = Run(2);
        // The fourth item lies partly below the viewport's bottom edge (canvas y -512); below it only the frame shows.
        var (ix, iy) = OnWindow(new Vector2(0, -480), 540, 960);
        Assert.True(shot[ix, iy].R > 180, "an item inside the viewport: " + shot.Describe(ix, iy));
        var (ox, oy) = OnWindow(new Vector2(0, -530), 540, 960);
        Assert.True(shot.IsNear(ox, oy, Background), "below the scroll view: " + shot.Describe(ox, oy));
    }

    [Fact]
    public void A_click_at_the_button_reaches_its_click_event()
    {
        var (x, y) = OnWindow(new Vector2(0, 140), 540, 960);
        var (result, shot) = Run(8, $"2 move {x} {y}\n3 press\n5 release\n");
        Assert.Contains(ClickLamp.ClickedLine + " (1)", result.Output);
        var (lx, ly) = OnWindow(new Vector2(200, 140), 540, 960);
        Assert.True(shot.IsNear(lx, ly, LampLit, 20), "lamp after the click: " + shot.Describe(lx, ly));
    }

    [Fact]
    public void After_the_window_is_resized_the_screen_follows_it_and_clicks_land_on_the_new_layout()
    {
        var (x, y) = OnWindow(new Vector2(0, 140), 360, 640);
        var (result, shot) = Run(10, $"2 resize 360 640\n4 move {x} {y}\n5 press\n6 release\n");
        Assert.Equal((360, 640), (shot.Width, shot.Height));
        Assert.Contains(ClickLamp.ClickedLine + " (1)", result.Output);
        var (bx, by) = OnWindow(new Vector2(-125, 130), 360, 640);
        Assert.True(shot.IsNear(bx, by, ButtonBlue), "button: " + shot.Describe(bx, by));
    }

    [Fact]
    public void Debug_lines_outline_the_sprites_over_the_world()
    {
        var (_, shot) = Run(2);
        // The star's outline runs 0.38 world units left of its centre (half its 0.64 width and a margin).
        var (x, y) = (270 - 127 - 38, 480 - 211);
        var cyan = shot.Count(x - 2, y - 10, 5, 20, p => p.R < 140 && p.G > 190 && p.B > 230);
        Assert.True(cyan >= 15, $"outline: {cyan} line pixels near {shot.Describe(x, y)}");
        var inside = shot.Count(x + 6, y - 10, 5, 20, p => p.R < 140 && p.G > 190 && p.B > 230);
        Assert.Equal(0, inside);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_under_it()
    {
        static bool Cyan((byte R, byte G, byte B) p) => p.R < 120 && p.G > 150 && p.B > 200;
        // The second row's gem, before and after two notches down (30 canvas units each) over the list.
        var before = OnWindow(new Vector2(-166, -326), 540, 960);
        var after = OnWindow(new Vector2(-166, -266), 540, 960);
        var (_, still) = Run(20);
        Assert.True(Cyan(still[before.X, before.Y]) && !Cyan(still[after.X, after.Y]), "unscrolled gem: " + still.Describe(before.X, before.Y));

        var (lx, ly) = OnWindow(new Vector2(0, -360), 540, 960);
        var (_, scrolled) = Run(20, $"2 move {lx} {ly}\n3 wheel -2\n");
        Assert.True(Cyan(scrolled[after.X, after.Y]) && !Cyan(scrolled[before.X, before.Y]), "scrolled gem: " + scrolled.Describe(after.X, after.Y));
    }

    [Fact]
    public void With_an_audio_device_the_click_sound_is_decoded_and_played()
    {
        // ALSA's null sink: a real device as far as the audio libraries can tell, that plays into nothing.
        var config = _folder.Write("alsa.conf", "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var (x, y) = OnWindow(new Vector2(0, 140), 540, 960);
        var (result, _) = Run(new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config }, 12, $"2 move {x} {y}\n3 press\n5 release\n");
        Assert.Contains(ClickLamp.ClickedLine + " (1)", result.Output);
        Assert.DoesNotContain("sound is off", result.All);
        Assert.DoesNotContain("could not be decoded", result.All);
    }

    [Fact]
    public void A_press_that_slides_off_the_button_is_no_click()
    {
        var (x, y) = OnWindow(new Vector2(0, 140), 540, 960);
        var (result, _) = Run(10, $"2 move {x} {y}\n3 press\n4 move {x} {y + 200}\n6 release\n");
        Assert.DoesNotContain(ClickLamp.ClickedLine, result.Output);
    }

    [Fact]
    public void Text_typed_into_the_focused_input_field_shows_in_it_and_its_letters_are_no_device_keys()
    {
        var (x, y) = OnWindow(new Vector2(0, -140), 540, 960);
        var (result, shot) = Run(10, $"2 move {x} {y}\n3 press\n4 release\n6 keydown P\n6 type PQXZ\n7 keyup P\n8 keydown J\n8 type j\n9 keyup J\n");
        Assert.DoesNotContain(DeviceKeys.PausedLine, result.Output);
        Assert.DoesNotContain(DeviceKeys.JerkedLine, result.Output);

        // No label of the scene has these letters at this size: they show only if the font atlas, which
        // gains them as they are typed, reaches the screen again.
        var (fx, fy) = OnWindow(new Vector2(-190, -125), 540, 960);
        // The caret alone makes about 50 dark pixels; the four letters several times that.
        var typed = shot.Count(fx, fy, 100, 26, p => p.R < 90 && p.G < 90);
        // Where the placeholder's later words would be, right of the typed text, the field is plain.
        var placeholder = shot.Count(fx + 120, fy, 180, 26, p => p.R < 200);
        Assert.True(typed > 150 && placeholder < 10, $"input field: {typed} dark text pixels, {placeholder} placeholder pixels");
    }

    [Fact]
    public void P_pauses_and_resumes_and_J_jerks_the_device()
    {
        var (result, shot) = Run(8, "2 keydown P\n3 keyup P\n4 keydown J\n5 keyup J\n");
        Assert.Contains(DeviceKeys.PausedLine, result.Output);
        Assert.Contains(DeviceKeys.JerkedLine, result.Output);
        Assert.True(shot[4, 4].R < 0x1E && shot[4, 4].B < 0x3A, "the paused banner darkens the top: " + shot.Describe(4, 4));

        var (again, _) = Run(8, "2 keydown P\n3 keyup P\n4 keydown P\n5 keyup P\n");
        Assert.Contains(DeviceKeys.ResumedLine, again.Output);
    }

    public void Dispose() => _folder.Dispose();
}
