namespace Underglow.Platform;

/// <summary>
/// Where rooms are listed and found. The in-process directory serves one server; a cluster-wide directory can
/// take its place without the room code changing.
/// </summary>
public interface IRoomDirectory
{
    int NextRoomId();
    void Publish(RoomInfo room);
    void Remove(int roomId);
    RoomInfo? Find(int roomId);
    IReadOnlyList<RoomInfo> List();
}

/// <summary>The rooms of this process, in the order they were opened.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    readonly SortedDictionary<int, RoomInfo> rooms = new();
    int next;

    public int NextRoomId() => ++next;
    public void Publish(RoomInfo room) => rooms[room.Id] = room;
    public void Remove(int roomId) => rooms.Remove(roomId);
    public RoomInfo? Find(int roomId) => rooms.GetValueOrDefault(roomId);
    public IReadOnlyList<RoomInfo> List() => rooms.Values.ToList();
}
