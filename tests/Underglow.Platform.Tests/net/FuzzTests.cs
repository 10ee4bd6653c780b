using Underglow.Platform;

namespace Underglow.Platform.Tests.Net;

/// <summary>
/// Random and mutated datagrams against a room server with a fixed seed: nothing escapes, and the room keeps
/// serving its honest players. The long run (a million datagrams) is a benchmark.
/// </summary>
public class FuzzTests
{
    [Fact]
    public void FuzzedDatagrams_NeverEscape_AndTheRoomKeepsServing()
    {
        var result = RoomFuzz.Run(seed: 1234, datagrams: 30_000);
        Assert.Equal(0, result.Escaped);
        Assert.True(result.Malformed + result.Refused > 1000, $"the fuzz hardly hit anything: {result}");
        Assert.True(result.HonestServed, "the honest players lost their room");
    }
}
