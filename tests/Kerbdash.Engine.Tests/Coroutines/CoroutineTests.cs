/*
 * Tests when coroutines start, resume, stop and reuse their handles. Starting one runs it at once
 * to its first yield; after that the host resumes it during frames, as the yielded instruction
 * asks. Each sequence belongs to a component, and destroying that component, or destroying or
 * deactivating its object, ends it. Most checks compare recorded steps with the host's frame
 * count, so the number of frames run before each assertion matters.
 */
using System.Collections;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Tests.Core;

namespace Kerbdash.Engine.Tests.Coroutines;

public class CoroutineTests
{
    /// <summary>
    /// Goes through one kind of wait after another and records the frame in which it got past each.
    /// The other tests use it merely as a component that can own coroutines.
    /// </summary>
    private sealed class Countdown : Component
    {
        public List<string> Steps { get; } = [];

        public bool Go { get; set; }

        public IEnumerator Run()
        {
            Steps.Add($"begin@{Time.FrameCount}");
            yield return null;
            Steps.Add($"frame@{Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            Steps.Add($"second@{Time.FrameCount}");
            // A yielded enumerator runs as a nested sequence: it starts in the same frame, and
            // this one goes on once it has ended.
            yield return Inner();
            Steps.Add($"after-inner@{Time.FrameCount}");
            yield return new WaitUntil(() => Go);
            Steps.Add($"go@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Steps.Add("end-of-frame");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return null;
        }
    }

    [Fact]
    public void A_sequence_runs_to_its_first_yield_then_resumes_once_per_frame_as_it_asks()
    {
        using var host = TestHost.Create();
        var countdown = host.CreateObject("countdown").AddComponent<Countdown>();
        host.Frame(0.02); // frame 1
        // Runs to the first yield inside this call, hence "begin@1" before another frame.
        countdown.StartCoroutine(countdown.Run());
        Assert.Equal(["begin@1"], countdown.Steps);

        host.Frame(0.02); // frame 2: the one-frame wait ends, the one-second wait starts
        Assert.Equal(["begin@1", "frame@2"], countdown.Steps);
        // The wait began in frame 2. After 49 steps of 0.02 s it is frame 51 and 0.98 s have
        // passed; the fiftieth step completes the second in frame 52.
        host.RunSteps(49);
        Assert.DoesNotContain("second@51", countdown.Steps);
        host.RunSteps(1);
        Assert.Contains("second@52", countdown.Steps);
        Assert.Contains("inner", countdown.Steps);
        // This reaches frame 55, yet the last entry is from 53: the sequence is held by WaitUntil
        // while Go is false.
        host.RunSteps(3);
        Assert.Equal("after-inner@53", countdown.Steps[^1]);

        countdown.Go = true;
        // Update and EndFrame are called apart to show that the end-of-frame wait is released by
        // the second, not the first.
        host.Update(TimeSpan.FromSeconds(0.02));
        Assert.Equal("go@56", countdown.Steps[^1]);
        host.EndFrame();
        Assert.Equal("end-of-frame", countdown.Steps[^1]);
        Assert.Equal(0, host.Coroutines.Count);
    }

    [Fact]
    public void Game_time_waits_stop_with_the_time_scale_and_realtime_waits_do_not()
    {
        using var host = TestHost.Create();
        var owner = host.CreateObject("o").AddComponent<Countdown>();
        var log = new List<string>();
        owner.StartCoroutine(Wait(new WaitForSeconds(0.1f), "game", log));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), "real", log));
        host.Time.TimeScale = 0f;
        // At time scale 0 the game clock stands still, so only the realtime wait can finish in
        // these steps.
        host.RunSteps(10);
        Assert.Equal(["real"], log);
        host.Time.TimeScale = 1f;
        host.RunSteps(5);
        Assert.Equal(["real", "game"], log);
    }

    [Theory]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("stop all")]
    public void A_sequence_stops_with_its_component_or_object(string how)
    {
        using var host = TestHost.Create();
        var obj = host.CreateObject("o");
        var owner = obj.AddComponent<Countdown>();
        int ticks = 0;
        // Forever yields before its first tick, so starting it counts nothing and three steps give
        // exactly three ticks.
        owner.StartCoroutine(Forever(() => ticks++));
        host.RunSteps(3);
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "destroy component": obj.DestroyComponent(owner); break;
            case "destroy object": obj.Destroy(); break;
            case "deactivate object": obj.SetActive(false); break;
            default: owner.StopAllCoroutines(); break;
        }
        host.RunSteps(3);
        Assert.InRange(ticks, 3, 4); // a destroy lands at the end of the frame, after that frame's resume
        Assert.Equal(0, host.Coroutines.Count);
    }

    [Fact]
    public void Disabling_a_component_does_not_stop_its_sequences_and_an_inactive_object_cannot_start_one()
    {
        using var host = TestHost.Create(out var console);
        var obj = host.CreateObject("o");
        var owner = obj.AddComponent<Countdown>();
        int ticks = 0;
        owner.StartCoroutine(Forever(() => ticks++));
        owner.Enabled = false;
        host.RunSteps(2);
        Assert.Equal(2, ticks);

        obj.SetActive(false);
        // An inactive object refuses the start: the result is null and a console line says so, so
        // callers must allow for a missing handle.
        Assert.Null(owner.StartCoroutine(Forever(() => ticks++)));
        Assert.True(console.Contains("inactive"));
    }

    private static IEnumerator Wait(object instruction, string name, List<string> log)
    {
        yield return instruction;
        log.Add(name);
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            yield return null;
            tick();
        }
    }

    [Fact]
    public void A_restarted_sequence_reuses_a_finished_handle_but_never_one_still_running_or_not_yet_swept()
    {
        using var host = TestHost.Create();
        var c = host.CreateObject("car").AddComponent<Countdown>();
        // Logs its start, waits the given number of frames and logs its end. With 0 frames it
        // finishes inside the call that starts it.
        IEnumerator Hold(string name, int frames)
        {
            c.Steps.Add($"{name}@{Time(host)}");
            for (int i = 0; i < frames; i++)
                yield return null;
            c.Steps.Add($"{name}-done@{Time(host)}");
        }
        host.Frame(0.02);

        var first = c.RestartCoroutine(null, Hold("a", 2))!;
        // The first sequence is still waiting, so its handle cannot be taken over and a new one is
        // returned.
        var running = c.RestartCoroutine(first, Hold("b", 1))!;
        Assert.NotSame(first, running);
        host.RunSteps(3);
        Assert.True(first.IsFinished && running.IsFinished);

        // By frame 4 both sequences have ended and been swept, so the old handle is used again and
        // no longer reads as finished.
        var again = c.RestartCoroutine(first, Hold("c", 1));
        Assert.Same(first, again);
        Assert.False(again!.IsFinished);
        // Finished at once and still listed until the next sweep: a second restart in the same frame gets its own handle.
        var instant = c.RestartCoroutine(running, Hold("d", 0))!;
        Assert.Same(running, instant);
        Assert.NotSame(instant, c.RestartCoroutine(instant, Hold("e", 0)));
        host.RunSteps(1);

        // Starts are logged in call order within a frame. b waits one frame and ends in 2, before
        // a, which waits two and ends in 3.
        Assert.Equal(["a@1", "b@1", "b-done@2", "a-done@3", "c@4", "d@4", "d-done@4", "e@4", "e-done@4", "c-done@5"], c.Steps);
    }

    [Fact]
    public void A_spare_handle_carries_its_owners_first_run_and_no_one_elses()
    {
        using var host = TestHost.Create();
        var c = host.CreateObject("car").AddComponent<Countdown>();
        var other = host.CreateObject("other").AddComponent<Countdown>();
        host.Frame(0.02);
        int ticks = 0;
        // A spare is a handle made in advance: it reads as finished, so its owner's first restart
        // can use it. It is tied to that owner, so another component gets a different handle.
        var spare = Coroutine.Spare(c);
        Assert.True(spare.IsFinished);

        Assert.NotSame(spare, other.RestartCoroutine(spare, Forever(() => { })));
        Assert.Same(spare, c.RestartCoroutine(spare, Forever(() => ticks++)));
        Assert.False(spare.IsFinished);
        // The name now reflects the sequence the handle has been given.
        Assert.StartsWith("<Forever>", spare.Name, StringComparison.Ordinal);
        host.RunSteps(2);
        Assert.Equal(2, ticks);
    }

    private static long Time(EngineHost host) => host.Time.FrameCount;
}
