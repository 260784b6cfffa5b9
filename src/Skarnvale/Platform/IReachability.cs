using System.Net.NetworkInformation;
using Skarnvale.Engine;

namespace Skarnvale.Platform;

/// <summary>Whether the internet can be reached now, as the game's offers and notices ask it.</summary>
public interface IReachability
{
    bool IsInternetReachable();
}

/// <summary>An answer fixed for the run: <c>--online</c> and <c>--offline</c>, and headless runs (offline).</summary>
public sealed class FixedReachability : IReachability
{
    readonly bool online;
    public FixedReachability(bool online) => this.online = online;
    public bool IsInternetReachable() => online;
}

/// <summary>
/// The operating system's view, with no traffic of its own: reachable while some network interface other than
/// the loopback is up with an address that is not a loopback or link-local one.
/// </summary>
public sealed class OsReachability : IReachability
{
    public bool IsInternetReachable()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (System.Net.IPAddress.IsLoopback(ip) || ip.IsIPv6LinkLocal) continue;
                    if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && ip.GetAddressBytes() is [169, 254, ..]) continue;
                    return true;
                }
            }
        }
        catch (NetworkInformationException e) { Log.Warning($"network state unknown ({e.Message}); playing offline"); }
        return false;
    }
}

/// <summary>Keeps the engine's reachability flag (<see cref="App.InternetReachable"/>) current: asked when installed
/// and again at every scene load, which is when the game's screens decide what to offer.</summary>
public sealed class ReachabilityKeeper : IEngineSystem
{
    readonly IReachability source;

    public ReachabilityKeeper(IReachability source)
    {
        this.source = source;
        Refresh();
    }

    void Refresh() => App.InternetReachable = source.IsInternetReachable();

    void IEngineSystem.SceneLoaded(Scene scene) => Refresh();
}
