/*
 * Checks key edges and typed text over successive frames, using a scripted device in place of real
 * input. A change made on the device becomes visible in the input state with the next Step.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Input;

namespace Pomelin.Engine.Tests.Input;

public class InputStateTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly ScriptedInputDevice m_Device = new();

    public InputStateTests() => InputState.Install(m_Device);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Key_edges_last_one_frame_and_typed_text_arrives_once()
    {
        m_Device.Hold(Key.A);
        m_Device.Type("あい");
        m_Host.Step();
        Assert.True(InputState.GetKeyDown(Key.A));
        Assert.True(InputState.GetKey(Key.A));
        Assert.Equal("あい", InputState.Characters);

        // Nothing changes on the device before this step, so only what belongs to a single frame
        // goes away: the down edge and the text. The key itself still reads as held.
        m_Host.Step();
        Assert.False(InputState.GetKeyDown(Key.A));
        Assert.True(InputState.GetKey(Key.A));
        Assert.Equal("", InputState.Characters);

        m_Device.Release(Key.A);
        m_Host.Step();
        Assert.True(InputState.GetKeyUp(Key.A));
        m_Host.Step();
        Assert.False(InputState.GetKeyUp(Key.A));
    }
}
