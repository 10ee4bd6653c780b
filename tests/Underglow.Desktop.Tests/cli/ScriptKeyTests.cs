/*
 * Loads a one-step script through ScriptPlayer, applies its frame to an empty InputState and
 * checks which key ends up held.
 */
using Underglow.Desktop;
using Underglow.Engine;

namespace Underglow.Desktop.Tests.Cli;

public sealed class ScriptKeyTests : IDisposable
{
    readonly string file = Path.Combine(Path.GetTempPath(), $"ug-keys-{Guid.NewGuid():N}.json");
    public void Dispose() => File.Delete(file);

    [Theory]
    [InlineData("2", KeyCode.Alpha2)]        // a lone digit is that digit's key, not the enum's third value
    [InlineData("alpha2", KeyCode.Alpha2)]
    [InlineData("W", KeyCode.W)]
    [InlineData("return", KeyCode.Return)]
    public void A_scripted_key_presses_the_key_it_names(string name, KeyCode expected)
    {
        // The doubled braces are literal ones in the interpolated string; only the name is filled
        // in.
        File.WriteAllText(file, $"{{\"steps\": [{{\"frame\": 1, \"press\": \"{name}\"}}]}}");
        var script = ScriptPlayer.Load(file, out string? error);
        Assert.True(script != null, error);
        var input = new InputState();
        script!.ApplyInput(input, 1);
        Assert.True(input.IsHeld(expected));
        // Tries all enum values, so a script that held a second key as well would fail.
        Assert.Single(Enum.GetValues<KeyCode>(), input.IsHeld);
    }
}
