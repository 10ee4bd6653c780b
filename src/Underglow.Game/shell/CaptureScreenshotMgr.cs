using System.Collections;
using System.Globalization;

namespace Underglow.Game;

/// <summary>
/// Saves the picture on the screen as a PNG in the user's pictures folder ("Underglow" inside it) from a
/// screenshot button or the F12 key, and shows the file's address in a label. The frame is read after it has been
/// drawn; encoding and writing happen on the next frame. A capture never replaces an earlier file.
/// </summary>
public sealed class CaptureScreenshotMgr : Behaviour
{
    public Text text1 = null!;
    string _name = "";

    /// <summary>The local clock the file names come from (tests set their own).</summary>
    public Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>Folder the pictures go to; by default the pictures folder's "Underglow".</summary>
    public string? Folder;

    public const string AddressLabel = "image save address";
    public const string FailedLabel = "image save failed: ";

    /// <summary>File name of the latest capture asked for.</summary>
    public string LatestName => _name;

    /// <summary>Full path of the latest picture written, or null.</summary>
    public string? LastSaved { get; private set; }

    string TargetFolder => Folder ?? Path.Combine(AppPaths.PicturesFolder, "Underglow");

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F12)) CaptureScreenshot();
    }

    /// <summary>Starts one capture; bound to the screenshot button.</summary>
    public void CaptureScreenshot()
    {
        _name = "Screenshot_" + GetCurTime() + ".png";
        StartCoroutine(CutImage(_name));
        // Shown before the file exists; the label is corrected if the name had to change or the write failed.
        SetLabel(AddressLabel + Path.Combine(TargetFolder, _name));
    }

    /// <summary>Year, month, day, hour, minute and second, each with its leading zeros, so no two moments share a stamp.</summary>
    string GetCurTime() => Clock().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    IEnumerator CutImage(string name)
    {
        Image24? frame = null;
        bool delivered = false;
        var host = Runtime.Current.host;
        if (host == null) { Fail(name, "no window to read"); yield break; }
        host.RequestCapture(image => { frame = image; delivered = true; });
        // The host answers once the frame has been drawn.
        yield return new WaitUntil(() => delivered);
        yield return null;
        if (frame == null) { Fail(name, "no frame was drawn"); yield break; }

        byte[] png;
        try { png = frame.EncodePng(); }
        catch (Exception e) { Fail(name, e.Message); yield break; }
        string? path = Write(png, name, out string? error);
        if (path == null) { Fail(name, error ?? "unknown error"); yield break; }
        LastSaved = path;
        Log.Info($"screenshot saved to {path}");
        if (name == _name) SetLabel(AddressLabel + path);
    }

    /// <summary>Writes the picture under <paramref name="name"/>, or under the first free "_2", "_3", … name when it is taken.</summary>
    string? Write(byte[] png, string name, out string? error)
    {
        error = null;
        string folder = TargetFolder;
        string stem = Path.GetFileNameWithoutExtension(name), ext = Path.GetExtension(name);
        try
        {
            Directory.CreateDirectory(folder);
            for (int n = 1; n < 10000; n++)
            {
                string path = Path.Combine(folder, n == 1 ? name : $"{stem}_{n}{ext}");
                FileStream stream;
                try { stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write); }
                catch (IOException) when (File.Exists(path)) { continue; }
                try
                {
                    using (stream) stream.Write(png);
                    return path;
                }
                catch
                {
                    // A half-written picture is worse than none.
                    try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                    throw;
                }
            }
            error = "every name for this moment is taken";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
        }
        return null;
    }

    void Fail(string name, string reason)
    {
        Log.Warn($"screenshot {name} not saved: {reason}");
        if (name == _name) SetLabel(FailedLabel + reason);
    }

    void SetLabel(string text)
    {
        if (text1 != null) text1.text = text;
    }
}
