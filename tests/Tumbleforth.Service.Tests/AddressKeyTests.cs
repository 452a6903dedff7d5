/*
 * Turns two addresses into keys with RequestLimits.AddressKey and checks whether the keys are
 * equal.
 */
using System.Net;
using Tumbleforth.Service.Security;

namespace Tumbleforth.Service.Tests;

/// <summary>Which client addresses the limits count as one: IPv4 as is, IPv6 by its /64.</summary>
public sealed class AddressKeyTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "::ffff:203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::1", "::1", true)]
    public void Addresses_share_a_count_exactly_when_one_subscriber_holds_both(string a, string b, bool same)
    {
        var ka = RequestLimits.AddressKey(IPAddress.Parse(a));
        var kb = RequestLimits.AddressKey(IPAddress.Parse(b));
        Assert.Equal(same, ka == kb);
    }
}
