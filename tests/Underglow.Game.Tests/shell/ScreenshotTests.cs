/*
 * Checks how screenshots are named, saved and reported, including name clashes and failures.
 * Manager builds a CaptureScreenshotMgr with a fixed clock, a label and a temporary folder, so the
 * file name is known beforehand. CaptureScreenshot only begins the work: the file is written some
 * frames later, so the tests run the rig before they look for it. The last test uses the manager
 * that the shell makes for itself.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Shell;

public sealed class ScreenshotTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Call it after ShellRig.Fresh, since the object is built in Runtime.Current and only that
    /// rig's frames carry the capture through. A null folder stands for the temporary directory.
    /// </summary>
    CaptureScreenshotMgr Manager(DateTime now, string? folder = null)
    {
        return Runtime.Current.Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            var m = canvas.gameObject.AddComponent<CaptureScreenshotMgr>();
            m.text1 = UI.Text(canvas, "Address", "");
            m.Folder = folder ?? dir.Path;
            m.Clock = () => now;
            return m;
        });
    }

    /// <summary>
    /// Compares the first eight bytes with the PNG signature, so a file with the right name but
    /// other content fails. A file shorter than eight bytes makes AsSpan throw, which fails the
    /// test too.
    /// </summary>
    static bool IsPng(string path) => File.ReadAllBytes(path).AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });

    /// <summary>
    /// Single digits are padded to two: 5 March 2024 at 9:07:03 becomes 20240305090703.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 11, 1, 0, 0, "Screenshot_20240111010000.png")]
    [InlineData(2024, 11, 1, 10, 0, 0, "Screenshot_20241101100000.png")]
    [InlineData(2024, 3, 5, 9, 7, 3, "Screenshot_20240305090703.png")]
    public void The_name_has_every_field_with_its_leading_zeros_and_the_label_shows_the_address(int y, int mo, int d, int h, int mi, int s, string name)
    {
        var rig = ShellRig.Fresh();
        var m = Manager(new DateTime(y, mo, d, h, mi, s));

        m.CaptureScreenshot();
        Assert.Equal("image save address" + Path.Combine(dir.Path, name), ShellRig.Text("Canvas/Address"));
        Assert.False(File.Exists(dir.File(name)));  // the frame is read after drawing, written a frame later
        rig.Run(3);

        Assert.True(IsPng(dir.File(name)));
        Assert.Equal("image save address" + dir.File(name), ShellRig.Text("Canvas/Address"));
    }

    [Fact]
    public void Two_moments_that_read_alike_without_leading_zeros_keep_both_pictures()
    {
        var rig = ShellRig.Fresh();
        var when = new DateTime(2024, 1, 11, 1, 0, 0);
        var m = Manager(when);
        m.CaptureScreenshot();
        rig.Run(3);
        // The same manager is kept and only its clock is replaced, so the time must be read anew
        // for each capture.
        m.Clock = () => new DateTime(2024, 11, 1, 10, 0, 0);
        m.CaptureScreenshot();
        rig.Run(3);

        // The padded stamps are 20240111010000 and 20241101100000, so the second picture gets a
        // file of its own.
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*.png").Length);
    }

    [Fact]
    public void Two_captures_in_one_second_never_replace_each_other()
    {
        var rig = ShellRig.Fresh();
        var m = Manager(new DateTime(2025, 6, 7, 8, 9, 10));
        File.WriteAllBytes(dir.File("Screenshot_20250607080910_2.png"), new byte[] { 1, 2, 3 });  // from an earlier run

        m.CaptureScreenshot();
        // No file from the first call exists yet, so looking at the disk alone would give both the
        // plain name. The second has to pass over that claimed name and the old _2 file and takes
        // _3; the later third capture takes _4.
        m.CaptureScreenshot();  // both under way at once
        rig.Run(3);
        m.CaptureScreenshot();
        rig.Run(3);

        // GetFiles promises no order. Ordinal sorting puts the plain name first, because '.' comes
        // before '_'.
        var names = Directory.GetFiles(dir.Path).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            "Screenshot_20250607080910.png", "Screenshot_20250607080910_2.png",
            "Screenshot_20250607080910_3.png", "Screenshot_20250607080910_4.png",
        }, names);
        // The list of names would look the same if the earlier file had been overwritten, so its
        // bytes are compared as well.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(dir.File("Screenshot_20250607080910_2.png")));
        Assert.True(IsPng(dir.File("Screenshot_20250607080910_4.png")));
        Assert.EndsWith("Screenshot_20250607080910_4.png", ShellRig.Text("Canvas/Address"));
    }

    [Fact]
    public void F12_takes_a_picture()
    {
        var rig = ShellRig.Fresh();
        // No shell is created and the returned manager is not used: it must notice the key by
        // itself.
        Manager(new DateTime(2025, 1, 2, 3, 4, 5));

        rig.Tap(KeyCode.F12);
        rig.Run(3);

        Assert.True(File.Exists(dir.File("Screenshot_20250102030405.png")));
    }

    [Theory]
    [InlineData(true)]   // the folder cannot be made: a file stands in its way
    [InlineData(false)]  // the host drew nothing to read
    public void A_failed_capture_says_so_and_the_game_runs_on(bool blockedFolder)
    {
        var rig = ShellRig.Fresh();
        File.WriteAllText(dir.File("blocker"), "");
        // The folder path runs through "blocker", which is a file, so the directory cannot be
        // created.
        var m = Manager(new DateTime(2025, 1, 2, 3, 4, 5), blockedFolder ? Path.Combine(dir.File("blocker"), "shots") : null);
        // The host draws only in the blocked-folder row, so each row has exactly one cause of
        // failure.
        rig.host.draws = blockedFolder;

        m.CaptureScreenshot();
        rig.Run(5);

        Assert.StartsWith("image save failed: ", ShellRig.Text("Canvas/Address"));
        Assert.Null(m.LastSaved);
        // The one file left is the blocker, so a failed capture leaves no partial picture behind.
        Assert.Single(Directory.GetFiles(dir.Path));
        // No fault is counted, so the capture handles its own failure and lets nothing escape into
        // the runtime.
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void The_shell_button_saves_to_the_pictures_folder_and_its_label_shows_where()
    {
        string before = AppPaths.PicturesFolder;
        try
        {
            // The folder is static, so the finally block restores it even when an assertion fails;
            // later tests would otherwise save into this test's directory.
            AppPaths.PicturesFolder = dir.Path;
            var rig = ShellRig.Fresh();
            ShellRig.CreateShell();
            var m = Underglow.Game.Shell.Screenshots!;
            // The shell makes its own manager, so its clock can be fixed only after CreateShell.
            m.Clock = () => new DateTime(2025, 1, 2, 3, 4, 5);

            Runtime.Current.Build(() => Underglow.Game.Shell.AddScreenshotButton(UI.Canvas("Hud")));
            ShellRig.Click("Hud/Screenshot");
            rig.Run(3);

            // The shell adds the Underglow subfolder itself; only its parent was set above.
            Assert.True(File.Exists(Path.Combine(dir.Path, "Underglow", "Screenshot_20250102030405.png")));
            Assert.StartsWith("image save address", ShellRig.Text("ShellCanvas/Screenshot"));
        }
        finally { AppPaths.PicturesFolder = before; }
    }
}
