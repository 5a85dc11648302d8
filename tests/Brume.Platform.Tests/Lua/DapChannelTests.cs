using System.Text;
using Brume.Platform.Lua;

namespace Brume.Platform.Tests.Lua;

/// <summary>The debugger's message framing: what one end writes the other reads, bad headers, and a reader whose channel is closed under it.</summary>
public sealed class DapChannelTests
{
    [Fact]
    public void WhatOneEndSendsTheOtherReadsInOrder()
    {
        var wire = new MemoryStream();
        var writer = new DapChannel(Stream.Null, wire);
        writer.SendEvent("stopped", new System.Text.Json.Nodes.JsonObject { ["reason"] = "breakpoint" });
        writer.WriteText("""{"type":"request","command":"threads","seq":9,"text":"中文"}""");
        wire.Position = 0;
        using var reader = new DapChannel(wire, Stream.Null);
        var first = reader.Read()!;
        Assert.Equal(("event", "stopped", 1), (first["type"]!.GetValue<string>(), first["event"]!.GetValue<string>(), first["seq"]!.GetValue<int>()));
        Assert.Equal("""{"type":"request","command":"threads","seq":9,"text":"中文"}""", reader.ReadText());
        Assert.Null(reader.ReadText());
    }

    [Theory]
    [InlineData("Content-Length: 70000000\r\n\r\n{}")]
    [InlineData("Content-Length: -1\r\n\r\n{}")]
    [InlineData("Content-Length: ten\r\n\r\n{}")]
    public void ABadLengthIsRefused(string wire)
    {
        using var reader = new DapChannel(new MemoryStream(Encoding.ASCII.GetBytes(wire)), Stream.Null);
        Assert.Throws<InvalidDataException>(() => reader.ReadText());
    }

    [Fact]
    public void AHeaderLineWithoutEndIsRefused()
    {
        using var reader = new DapChannel(new MemoryStream(Encoding.ASCII.GetBytes(new string('x', 5000))), Stream.Null);
        Assert.Throws<InvalidDataException>(() => reader.ReadText());
    }

    // The debugger disposes its client's channel on the main thread when the game ends, while its socket thread
    // waits in a read; what arrives after that must read as the end, not fail on the disposed buffer.
    [Theory]
    [InlineData("Cont", "ent-Len")] // in the header
    [InlineData("Content-Length: 6\r\n\r\n{}", "{}")] // in the body
    public void AReaderWhoseChannelIsDisposedMeetsTheEnd(string before, string after)
    {
        var stream = new HeldStream(Encoding.ASCII.GetBytes(before), Encoding.ASCII.GetBytes(after));
        var channel = new DapChannel(stream, Stream.Null);
        Exception? failure = null;
        string? text = "unread";
        var reader = new Thread(() =>
        {
            try
            {
                text = channel.ReadText();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        reader.Start();
        Assert.True(stream.Waiting.Wait(TimeSpan.FromSeconds(10)), "the reader never waited for the second part");
        channel.Dispose();
        stream.Release.Set();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(failure);
        Assert.Null(text);
    }

    /// <summary>Gives its first part, then holds the next read until released, as a socket does while the peer is quiet.</summary>
    private sealed class HeldStream(byte[] first, byte[] second) : Stream
    {
        private int _reads;

        public ManualResetEventSlim Waiting { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var part = _reads++ switch
            {
                0 => first,
                1 => second,
                _ => [],
            };
            if (_reads == 2)
            {
                Waiting.Set();
                Release.Wait();
            }
            var n = Math.Min(count, part.Length);
            Array.Copy(part, 0, buffer, offset, n);
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
