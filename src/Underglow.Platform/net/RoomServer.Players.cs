namespace Underglow.Platform;

public sealed partial class RoomServer
{
    /// <summary>The names of the players in a room (empty when there is no such room), for a directory's presence.</summary>
    public string[] PlayerNamesIn(int roomId) =>
        rooms.TryGetValue(roomId, out var room) ? room.Players.Select(p => p.Name).ToArray() : Array.Empty<string>();
}
