/*
 * Tests how a second start of the program hands its link to the running one. TryHandOver sends the
 * link over a Unix socket; the listener made by Listen puts it in a LinkQueue, which delivers it
 * to subscribers on the main thread of a HeadlessHost. The test thread pumps that host with
 * RunUntilReal while the hand-over runs on a worker task, since blocking on the hand-over would
 * stop the pumping. Raw messages are sent too: a length, the payload, and one byte in answer.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;

namespace Pomelin.Engine.Tests.Media.Links;

/// <summary>One instance per session: links handed over a Unix socket to the main thread of the first.</summary>
[SupportedOSPlatform("linux")]
public sealed class SingleInstanceTests : IDisposable
{
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    private readonly string m_Runtime = Directory.CreateTempSubdirectory("pomelin-run-").FullName;
    private readonly HeadlessHost m_Host = new();
    private readonly LinkQueue m_Links = new("pomelin");
    private readonly List<Uri> m_Received = new();
    private readonly CapturingLogSink m_Log = new();

    public SingleInstanceTests()
    {
        Log.SetSinks(m_Log);
        m_Links.AttachToMainThread(m_Host.Runtime.Context);
        m_Links.Subscribe(link =>
        {
            // Checked inside the handler, where the delivering thread is the current one.
            // m_Received is a plain list without a lock and relies on this.
            Assert.True(m_Host.Runtime.Context.IsMainThread);
            m_Received.Add(link);
        });
    }

    private string Folder => Path.Combine(m_Runtime, "pomelin");

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Runtime, recursive: true);
    }

    [Fact]
    public void A_handed_over_link_reaches_the_main_thread_and_only_its_scheme_host_and_path_are_logged()
    {
        // Listen returns null when another instance holds the socket; in this fresh folder none
        // does.
        using var listener = SingleInstance.Listen(Folder, m_Links)!;

        var taken = Task.Run(() => SingleInstance.TryHandOver(Folder, "pomelin://oauth/callback?code=SECRET&state=S#frag"));
        // Waits for both, because the sender's answer and the delivery to the subscriber may come
        // in either order.
        m_Host.RunUntilReal(() => taken.IsCompleted && m_Received.Count > 0, s_Deadline);

        Assert.True(Ended(taken));
        Assert.Equal("pomelin://oauth/callback?code=SECRET&state=S#frag", Assert.Single(m_Received).OriginalString);
        // Nothing created the folder before Listen, so this is the mode Listen gave it: owner
        // only.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        Assert.True(m_Log.Contains(LogLevel.Information, "pomelin://oauth/callback"));
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("SECRET", StringComparison.Ordinal) || e.Message.Contains("frag", StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> Refused => new()
    {
        { "longer than 8 KiB", Message(Encoding.UTF8.GetBytes("pomelin://x/" + new string('a', SingleInstance.MaxMessageBytes))) },
        { "not UTF-8", Message(new byte[] { 0x70, 0xff, 0xfe }) },
        { "another scheme", Message(Encoding.UTF8.GetBytes("https://example.org/")) },
        { "an empty message", Message(Array.Empty<byte>()) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_message_that_is_no_link_of_the_app_is_refused_and_the_listener_goes_on(string name, byte[] message)
    {
        using var listener = SingleInstance.Listen(Folder, m_Links)!;

        var answer = Task.Run(() => Exchange(message));
        m_Host.RunUntilReal(() => answer.IsCompleted, s_Deadline);

        Assert.True(Ended(answer) == SingleInstance.Refused, name);
        // An ordinary hand-over afterwards shows the listener survived. Assert.Single below also
        // shows that the refused message did not reach the subscriber.
        var next = Task.Run(() => SingleInstance.TryHandOver(Folder, "pomelin://next"));
        m_Host.RunUntilReal(() => next.IsCompleted && m_Received.Count > 0, s_Deadline);
        Assert.Equal("pomelin://next", Assert.Single(m_Received).OriginalString);
    }

    [Fact]
    public void A_stale_socket_is_replaced_and_a_live_one_is_left_to_its_instance()
    {
        Directory.CreateDirectory(Folder);
        // A socket file whose process ended without removing it.
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            dead.Bind(new UnixDomainSocketEndPoint(SingleInstance.SocketPath(Folder)));
        }
        // Opened to others on purpose, so that the later check shows Listen tightening a folder
        // that already exists.
        File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead);
        // With nobody listening, the hand-over reports false instead of throwing.
        Assert.False(SingleInstance.TryHandOver(Folder, "pomelin://nobody"));

        using var first = SingleInstance.Listen(Folder, m_Links);
        // Has a queue of its own, so the link sent below can reach m_Links only through the first
        // listener.
        var second = SingleInstance.Listen(Folder, new LinkQueue("pomelin"));

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        var taken = Task.Run(() => SingleInstance.TryHandOver(Folder, "pomelin://live"));
        m_Host.RunUntilReal(() => taken.IsCompleted && m_Received.Count > 0, s_Deadline);
        Assert.True(Ended(taken));
    }

    [Fact]
    public void Links_that_came_before_anyone_listened_are_delivered_to_the_first_subscriber()
    {
        var queue = new LinkQueue("pomelin");
        queue.Enqueue("pomelin://early/one");
        queue.AttachToMainThread(m_Host.Runtime.Context);
        // Steps with the queue attached but nobody subscribed: the link must be kept through them,
        // not dropped.
        m_Host.Step(3);
        var late = new List<Uri>();

        queue.Subscribe(late.Add);
        m_Host.Step(3);

        Assert.Equal("pomelin://early/one", Assert.Single(late).OriginalString);
    }

    // Called once the task has ended.
    [Theory]
    [InlineData(null, false)]
    [InlineData("relative/run", false)]
    [InlineData("/run/user/1000", true)]
    // The socket's address holds 107 bytes of path: a deep runtime folder has no usable socket.
    [InlineData("/tmp/a-very-deep-folder/for-tests-of-a-whole-run/with-a-temporary-home/and-a-runtime-folder-in-it", false)]
    public void The_default_folder_is_one_whose_socket_path_fits_a_socket_address(string? runtime, bool usable)
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when the assert fails. Setting null removes the variable.
        var saved = Environment.GetEnvironmentVariable(SingleInstance.RuntimeFolderVariable);
        Environment.SetEnvironmentVariable(SingleInstance.RuntimeFolderVariable, runtime);
        try
        {
            // The deep path is 97 bytes long and "/pomelin" makes it 105, which would still fit;
            // the socket's own file name takes it past 107.
            var folder = SingleInstance.DefaultFolder("pomelin");

            Assert.Equal(usable ? Path.Combine(runtime!, "pomelin") : null, folder);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SingleInstance.RuntimeFolderVariable, saved);
        }
    }

    /// <summary>
    /// Rethrows the task's own exception instead of an AggregateException. Call it only on a
    /// finished task: otherwise it blocks the thread that has to pump the host.
    /// </summary>
    private static T Ended<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private byte Exchange(byte[] message)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(SingleInstance.SocketPath(Folder)));
        // A long message may be refused before it is all sent.
        try
        {
            socket.Send(message);
        }
        catch (SocketException)
        {
        }
        var answer = new byte[1];
        // Receive gives 0 when the listener closes without answering, which is reported as
        // byte.MaxValue.
        return socket.Receive(answer) == 1 ? answer[0] : byte.MaxValue;
    }

    /// <summary>
    /// Frames a payload as the listener reads it: a four-byte big-endian length, then the bytes.
    /// Three bytes of payload give 00 00 00 03 and those three; an empty payload gives just four
    /// zero bytes.
    /// </summary>
    private static byte[] Message(byte[] payload)
    {
        var message = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(message, payload.Length);
        payload.CopyTo(message, 4);
        return message;
    }
}
