using System.Collections.Concurrent;
using System.Reflection;
using CityDrive.Net;

namespace CityDrive.Platform.Network;

/// <summary>Marks a method of a <see cref="NetworkBehaviour"/> as the target of the remote call of the same name (string parameters only).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute;

/// <summary>
/// The base of the game's online components: it finds the object's <see cref="NetworkIdentity"/> and hears the
/// session's news (connected, joined, left, players coming and going). Remote calls reach the methods marked
/// <see cref="RemoteCallAttribute"/>; nothing else can be called from outside.
/// </summary>
public abstract class NetworkBehaviour : Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> targets = new();

    /// <summary>The identity on the same object, or null on an object that has none (a scene controller).</summary>
    public NetworkIdentity? Identity => GetComponent<NetworkIdentity>();

    /// <summary>The owner flag of the object's identity: false when there is none.</summary>
    public bool IsMine => Identity?.IsMine ?? false;

    /// <summary>The runtime's network session.</summary>
    public NetworkSession Session => Runtime.Get<NetworkSession>();

    protected internal virtual void OnConnectedToServer()
    {
    }

    protected internal virtual void OnDisconnectedFromServer(string reason)
    {
    }

    protected internal virtual void OnJoinedRoom()
    {
    }

    protected internal virtual void OnLeftRoom()
    {
    }

    protected internal virtual void OnPlayerEnteredRoom(PlayerInfo player)
    {
    }

    protected internal virtual void OnPlayerLeftRoom(PlayerInfo player)
    {
    }

    internal void RunRemoteCall(string name, string[] args)
    {
        var method = targets.GetOrAdd((GetType(), name), static key => Target(key.Item1, key.Item2));
        if (method is null || method.GetParameters().Length != args.Length)
            return;
        try
        {
            method.Invoke(this, args);
        }
        catch (TargetInvocationException e)
        {
            Runtime.Log.Error($"Remote call {name} on {GameObject.Name} failed: {e.InnerException?.Message}");
        }
    }

    private static MethodInfo? Target(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == name && m.IsDefined(typeof(RemoteCallAttribute), true) && m.GetParameters().All(p => p.ParameterType == typeof(string)))
                return m;
        }
        return null;
    }
}
