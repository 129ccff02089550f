using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Tarn.GameServer.Hosting;

/// <summary>
/// Which front ends may name the client's address (X-Forwarded-For) and scheme (X-Forwarded-Proto). ASP.NET Core
/// believes every sender when its lists of known proxies are empty, so with none configured the headers are not read.
/// </summary>
public static class ForwardedHeaderSettings
{
    /// <summary>The options for the configured proxies, or null when there are none; a malformed entry throws <see cref="ArgumentException"/>.</summary>
    public static ForwardedHeadersOptions? FromTrustedProxies(IEnumerable<string> proxies)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in proxies)
        {
            var text = entry.Trim();
            if (text.Contains('/'))
            {
                options.KnownIPNetworks.Add(System.Net.IPNetwork.TryParse(text, out var network)
                    ? network
                    : throw new ArgumentException($"trusted proxy network \"{text}\" is not an address/prefix length"));
            }
            else
            {
                options.KnownProxies.Add(IPAddress.TryParse(text, out var address)
                    ? address
                    : throw new ArgumentException($"trusted proxy \"{text}\" is not an IP address"));
            }
        }
        return options.KnownProxies.Count + options.KnownIPNetworks.Count == 0 ? null : options;
    }
}
