using Kestrix.Protocol;

namespace Kestrix.Server.Rooms;

/// <summary>
/// A room that plays nothing: it records what happens in it and sends every event back to its active members.
/// Hosts never get it by default; it serves tests and diagnostics of the hub's room protocol.
/// </summary>
public sealed class EchoRoomGame : IRoomGame
{
    private readonly object _gate = new();
    private readonly List<string> _happenings = [];
    private readonly List<BaseDataModel> _events = [];

    /// <summary>"joined:U", "rejoined:U", "left:U:Reason", "event:U:Method", "closed", in order.</summary>
    public IReadOnlyList<string> Happenings
    {
        get
        {
            lock (_gate) return _happenings.ToArray();
        }
    }

    public IReadOnlyList<BaseDataModel> Events
    {
        get
        {
            lock (_gate) return _events.ToArray();
        }
    }

    private void Note(string text)
    {
        lock (_gate) _happenings.Add(text);
    }

    public void OnPlayerJoined(IRoomChannel room, RoomMember member, bool rejoined) =>
        Note((rejoined ? "rejoined:" : "joined:") + member.UserId);

    public void OnPlayerLeft(IRoomChannel room, RoomMember member, RoomLeaveReason reason) =>
        Note($"left:{member.UserId}:{reason}");

    public void OnEvent(IRoomChannel room, RoomMember sender, BaseDataModel envelope)
    {
        lock (_gate)
        {
            _events.Add(envelope);
            _happenings.Add($"event:{sender.UserId}:{envelope.Method}");
        }
        room.SendEvent(null, envelope.Method ?? "", envelope.Data);
    }

    public void OnClosed(IRoomChannel room) => Note("closed");
}
