/*
 * Checks that ConnectGate blocks inbound packets from the address being connected to until the
 * connect callback has returned, and lets other addresses pass meanwhile. The callback plays the
 * connect: it starts a receiver thread that offers a packet from the server, passes a stranger's
 * packet itself, and then sets filed. The receiver copies filed once it gets through, and the
 * event tells the test thread when that was.
 */
using System.Net;

namespace Kerbdash.Net.Udp.Tests;

public class ConnectGateTests
{
    [Fact]
    public void What_comes_from_the_server_being_connected_to_waits_until_the_connect_has_returned_and_nothing_else_waits()
    {
        var gate = new ConnectGate();
        var server = new IPEndPoint(IPAddress.Loopback, 7350);
        using var through = new ManualResetEventSlim();
        bool filed = false;
        bool filedWhenThrough = false;
        bool strangerPassed = false;
        Thread? receiver = null;

        int answer = gate.Connect(server, () =>
        {
            // The library's receive thread hears the server's accept while the connect is still filing its peer.
            receiver = new Thread(() =>
            {
                // A separate object with the same address and port, so the gate has to compare end
                // points by value.
                var from = new IPEndPoint(IPAddress.Loopback, 7350);
                byte[] data = new byte[8];
                int length = data.Length;
                gate.ProcessInboundPacket(ref from, ref data, ref length);
                filedWhenThrough = Volatile.Read(ref filed);
                through.Set();
            });
            receiver.Start();
            var stranger = new IPEndPoint(IPAddress.Loopback, 7351);
            byte[] other = new byte[8];
            int otherLength = other.Length;
            // This runs on the connecting thread, so a gate that held strangers too would block
            // here and the callback would never return.
            gate.ProcessInboundPacket(ref stranger, ref other, ref otherLength);
            strangerPassed = true;
            Assert.False(through.Wait(TimeSpan.FromMilliseconds(200)), "the accept was let through before the peer was filed");
            Volatile.Write(ref filed, true);
            return 42;
        });

        Assert.Equal(42, answer);
        Assert.True(strangerPassed);
        Assert.True(through.Wait(TimeSpan.FromSeconds(5)), "the accept was still held after the connect returned");
        Assert.True(filedWhenThrough);
        receiver!.Join();
    }
}
