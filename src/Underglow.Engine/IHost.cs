namespace Underglow.Engine;

/// <summary>What a host provides to the frame loop: input, drawing, display, sound. The desktop window and the headless runner implement it.</summary>
public interface IHost
{
    int Width { get; }
    int Height { get; }
    /// <summary>Fills this frame's input (the previous frame's pressed/released sets are cleared by the state).</summary>
    void PollInput(InputState input);
    /// <summary>Draws the scene and the interface.</summary>
    void Render(Runtime runtime);
    void ApplyDisplay(int width, int height, bool fullScreen);
    /// <summary>
    /// Asks for the next finished frame as 24-bit RGB: <paramref name="done"/> is called once that frame is drawn
    /// (with null where nothing is drawn, as in the headless host).
    /// </summary>
    void RequestCapture(Action<Image24?> done);
    /// <summary>True once the player closed the window.</summary>
    bool CloseRequested { get; }
}

/// <summary>A 24-bit picture: width × height RGB bytes, top row first.</summary>
public sealed class Image24
{
    public readonly int width, height;
    public readonly byte[] rgb;
    public Image24(int width, int height, byte[] rgb) { this.width = width; this.height = height; this.rgb = rgb; }
    public byte[] EncodePng() => PngCodec.EncodeRgb(width, height, rgb);
}
