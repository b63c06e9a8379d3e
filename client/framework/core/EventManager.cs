using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Protocol;

namespace Obrinax.Client;

/// <summary>
/// The event bus: client events by name, server messages by id (each entry named by the id's member
/// name). Dispatch is synchronous; registries are main-thread only.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    private static Func<EMProtoID, IMessage, bool>? netWrite;

    public readonly List<EventArg> callbackList = [];

    public readonly List<EventArg> serverEventList = [];

    private const int IndexedIds = 256;

    // The entries of serverEventList by id, so a received message finds its listeners without a scan or a
    // hash: the ids the protocol defines index an array, any other id (only a stray one) a dictionary.
    private readonly EventArg?[] serverByIndex = new EventArg?[IndexedIds];
    private readonly Dictionary<EMProtoID, EventArg> serverById = [];

    private EventManager()
    {
    }

    /// <summary>
    /// The send path: <see cref="NetWorkManager.Write"/>, installed by its <c>Init</c> (a host that set
    /// its own first keeps it); until then a request is logged and dropped. It says whether the request
    /// went out. Read from any thread.
    /// </summary>
    public static Func<EMProtoID, IMessage, bool>? NetWrite
    {
        get => Volatile.Read(ref netWrite);
        set => Volatile.Write(ref netWrite, value);
    }

    public void SendCMsg(string eventName, object? sender) => Raise(callbackList, eventName, sender);

    /// <summary>Sends a request; false when it did not go out (no send path, no connection, a failed write).</summary>
    public bool SendSMsg(EMProtoID id, IMessage msg)
    {
        Func<EMProtoID, IMessage, bool>? write = NetWrite;
        if (write is null)
        {
            EngineLog.Warning("no connection send path yet, dropped " + id);
            return false;
        }

        return write(id, msg);
    }

    public void ReceiveSMsg(EMProtoID id, byte[] msg)
    {
        // The snapshot rule of Raise holds here too: the delegate read now is what this raise calls.
        Event_CallBack? snapshot = ServerEntry(id)?.CallBack;
        snapshot?.Invoke(msg);
    }

    public void AddCListener(string eventName, Event_CallBack listener) => Add(callbackList, eventName, listener);

    public void AddSListener(EMProtoID id, Event_CallBack listener)
    {
        EventArg? entry = ServerEntry(id);
        if (entry is not null)
        {
            entry.CallBack += listener;
            return;
        }

        entry = new EventArg { ArgName = ProtoIds.MemberName(id), CallBack = listener };
        serverEventList.Add(entry);
        SetServerEntry(id, entry);
    }

    public void RemoveEvent(string eventName, Event_CallBack listener) => Remove(callbackList, eventName, listener);

    public void RemoveEvent(EMProtoID id, Event_CallBack listener)
    {
        EventArg? entry = ServerEntry(id);
        EngineLog.Log("移除事件" + (entry is null ? string.Empty : nameof(EventArg)));
        if (entry is null)
        {
            return;
        }

        // Delegate removal takes out the last equal occurrence, as the bus promises.
        entry.CallBack -= listener;
        if (entry.CallBack is null)
        {
            serverEventList.Remove(entry);
            SetServerEntry(id, null);
        }
    }

    public void RemoveAllEvent()
    {
        foreach (EventArg entry in callbackList)
        {
            entry.CallBack = null;
        }

        foreach (EventArg entry in serverEventList)
        {
            entry.CallBack = null;
        }

        callbackList.Clear();
        serverEventList.Clear();
        Array.Clear(serverByIndex);
        serverById.Clear();
    }

    private EventArg? ServerEntry(EMProtoID id) =>
        (uint)id < IndexedIds ? serverByIndex[(int)id] : serverById.GetValueOrDefault(id);

    private void SetServerEntry(EMProtoID id, EventArg? entry)
    {
        if ((uint)id < IndexedIds)
        {
            serverByIndex[(int)id] = entry;
        }
        else if (entry is null)
        {
            serverById.Remove(id);
        }
        else
        {
            serverById.Add(id, entry);
        }
    }

    private static EventArg? Find(List<EventArg> list, string? key)
    {
        foreach (EventArg entry in list)
        {
            if (string.Equals(entry.ArgName, key, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    private static void Add(List<EventArg> list, string key, Event_CallBack listener)
    {
        EventArg? entry = Find(list, key);
        if (entry is null)
        {
            list.Add(new EventArg { ArgName = key, CallBack = listener });
            return;
        }

        entry.CallBack += listener;
    }

    private static void Remove(List<EventArg> list, string key, Event_CallBack listener)
    {
        EventArg? entry = Find(list, key);
        if (entry is null)
        {
            return;
        }

        // Delegate removal takes out the last equal occurrence, as the bus promises.
        entry.CallBack -= listener;
        if (entry.CallBack is null)
        {
            list.Remove(entry);
        }
    }

    private static void Raise(List<EventArg> list, string? key, object? arg)
    {
        // A delegate is immutable: the value read here is the snapshot this raise calls, whatever
        // the listeners add or remove meanwhile. A listener's exception reaches the raiser.
        Event_CallBack? snapshot = Find(list, key)?.CallBack;
        snapshot?.Invoke(arg);
    }
}
