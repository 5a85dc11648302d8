using Brume.Framework.Tests.Support;
using Brume.Platform.Hosting;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.HotUpdate;

[Collection(EngineCollection.Name)]
public sealed class PacedRunTests
{
    [Fact]
    public void InPacedFramesAFinishedRequestStartsTheNextWithoutWaitingForAFrame()
    {
        using var run = new UpdateRun();
        run.AddFiles(80, 2000);
        run.Start();
        // Ten frames a second: were each completion to wait for a frame's queue step, four requests in flight
        // would need at least twenty frames for eighty files.
        var pacer = new FramePacer(run.Engine, 10);
        var frames = 0;
        while (run.Completes.Count == 0 && frames < 200)
        {
            run.Host.Step();
            pacer.WaitForNextFrame();
            frames++;
        }

        Assert.Equal(Status.Success, run.Result.status);
        run.AssertAllInPlace();
        Assert.True(frames < 12, frames + " frames");
        Assert.Equal(80, run.Progress.Count);
    }
}
