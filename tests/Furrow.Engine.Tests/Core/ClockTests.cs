/*
 * Steps a headless runtime and checks what its clock governs: coroutine waits, fixed steps and
 * calls scheduled by method name. NewProbe adds a ClockProbe and spends one frame on it, so timing
 * starts from a probe that is already running; tests that count fixed steps set Fixed back to zero
 * after that. Where the exact boundary matters a test counts frames of 1/50 s, elsewhere it runs
 * for a number of seconds that falls clearly on one side of it.
 */
using System.Collections;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Core;

/// <summary>Scaled time, the fixed step, routines and delayed calls by name.</summary>
public class ClockTests
{
    /// <summary>
    /// The nested initializer sets a property on the Runtime the host already has. With it on, an
    /// exception in a hook fails the test instead of just being logged.
    /// </summary>
    private readonly HeadlessHost host = new() { Runtime = { RethrowExceptions = true } };
    private Runtime Rt => host.Runtime;

    private ClockProbe NewProbe()
    {
        var p = Rt.CreateObject("probe").AddComponent<ClockProbe>();
        host.Frame();
        return p;
    }

    public sealed class ClockProbe : Behaviour
    {
        public int Calls;
        public int Fixed;
        public bool Finished;
        /// <summary>
        /// Target of the calls by name. It returns void, which is why StartCoroutine("Ping") is
        /// refused further down.
        /// </summary>
        public void Ping() => Calls++;
        protected override void FixedUpdate() => Fixed++;

        public IEnumerator WaitTwo()
        {
            yield return new WaitForSeconds(2f);
            Finished = true;
        }

        public IEnumerator Named()
        {
            yield return null;
            Finished = true;
        }
    }

    [Fact]
    public void A_two_second_wait_ends_after_two_seconds_of_scaled_time_and_not_before()
    {
        var p = NewProbe();
        p.StartCoroutine(p.WaitTwo());
        host.Frames(99); // 1.98 s at 1/50
        Assert.False(p.Finished);
        host.Frame(); // 2.00 s
        Assert.True(p.Finished);
    }

    [Fact]
    public void A_wait_holds_at_time_scale_zero_and_resumes_when_the_scale_returns()
    {
        var p = NewProbe();
        p.Fixed = 0;
        p.StartCoroutine(p.WaitTwo());
        host.RunFor(1.0);
        Rt.Time.TimeScale = 0;
        host.RunFor(10.0);
        Assert.False(p.Finished);
        // The 50 steps come from the one second before the freeze: 1.0 / 0.02.
        Assert.Equal(50, p.Fixed); // no physics steps while frozen
        Rt.Time.TimeScale = 0.5f;
        // One of the two seconds has passed already. At half scale 1.9 s adds 0.95, which makes
        // 1.95 and is too little; the next 0.2 s adds 0.1 and reaches 2.05.
        host.RunFor(1.9);
        Assert.False(p.Finished);
        host.RunFor(0.2);
        Assert.True(p.Finished);
    }

    /// <summary>
    /// Expected steps are one second times the scale, divided by the fixed step of 1/50 s. At scale
    /// 0.05 that is 0.05 s or 2.5 steps, of which 2 are whole. Frames of 1/60 s and 1/30 s do not
    /// match the step, so the remainder has to carry over from frame to frame. The range allows one
    /// step less for rounding.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 50, 1f, 50)]
    [InlineData(1.0 / 60, 1f, 50)]
    [InlineData(1.0 / 30, 1f, 50)]
    [InlineData(1.0 / 50, 2f, 100)]
    [InlineData(1.0 / 50, 0.05f, 2)]
    public void Physics_steps_accumulate_from_scaled_time(double frame, float scale, int expectedSteps)
    {
        // Set before NewProbe, so the probe's first frame already has the length under test.
        host.Step = frame;
        var p = NewProbe();
        p.Fixed = 0;
        Rt.Time.TimeScale = scale;
        host.RunFor(1.0);
        Assert.InRange(p.Fixed, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void Waiting_for_a_condition_and_for_real_time()
    {
        var p = NewProbe();
        var flag = false;
        var doneUntil = false;
        var doneReal = false;
        p.StartCoroutine(Until());
        p.StartCoroutine(Real());
        // The lambda captures the variable itself, so setting flag later is seen at the next
        // check.
        IEnumerator Until() { yield return new WaitUntil(() => flag); doneUntil = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); doneReal = true; }
        // Scaled time now stands still, so a wait on it could not end; the real-time wait still
        // must.
        Rt.Time.TimeScale = 0;
        host.RunFor(1.02);
        Assert.True(doneReal);
        Assert.False(doneUntil);
        flag = true;
        host.Frame();
        Assert.True(doneUntil);
    }

    [Fact]
    public void A_routine_by_name_and_a_nested_routine_run()
    {
        var p = NewProbe();
        p.StartCoroutine("Named");
        host.Frame();
        // The routine ran to its yield when started, so a single frame is enough to finish it.
        Assert.True(p.Finished);
        var outerDone = false;
        p.Finished = false;
        p.StartCoroutine(Outer());
        // Yielding another routine holds the outer one until the inner has ended: not yet at 1.98
        // s, but done at 2.02 s.
        IEnumerator Outer() { yield return p.WaitTwo(); outerDone = true; }
        host.RunFor(1.98);
        Assert.False(outerDone);
        host.RunFor(0.04);
        Assert.True(outerDone && p.Finished);
        Assert.Throws<ArgumentException>(() => p.StartCoroutine("Ping"));
    }

    [Fact]
    public void Delayed_call_by_name_fires_once_after_its_delay()
    {
        var p = NewProbe();
        p.Invoke(nameof(ClockProbe.Ping), 0.5f);
        Assert.True(p.IsInvoking("Ping"));
        // A delay of 0.5 s is 25 frames: 24 frames reach 0.48 s, and the next one fires the call.
        host.Frames(24);
        Assert.Equal(0, p.Calls);
        host.Frame();
        Assert.Equal(1, p.Calls);
        host.RunFor(2);
        Assert.Equal(1, p.Calls);
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void Repeated_calls_fire_on_their_rate_and_two_schedules_run_twice_as_often()
    {
        var p = NewProbe();
        p.InvokeRepeating(nameof(ClockProbe.Ping), 1f, 1f);
        // The first call comes after the delay of 1 s and the others at the rate of 1 s, so at 1,
        // 2 and 3 s.
        host.RunFor(3.01);
        Assert.Equal(3, p.Calls);
        p.InvokeRepeating(nameof(ClockProbe.Ping), 1f, 1f);
        host.RunFor(2.0);
        // The second schedule adds to the first instead of replacing it. Each fires twice in two
        // seconds, which gives 4 more calls.
        Assert.Equal(3 + 4, p.Calls);
        // One cancel by name ends both schedules, so the count stays at 7.
        p.CancelInvoke("Ping");
        host.RunFor(3);
        Assert.Equal(7, p.Calls);
    }

    [Fact]
    public void Delayed_calls_refuse_unknown_methods_and_end_with_their_object()
    {
        var p = NewProbe();
        // An unknown name is refused when the call is scheduled, not when it falls due.
        var ex = Assert.Throws<ArgumentException>(() => p.Invoke("Pong", 1));
        Assert.Contains("Pong", ex.Message);
        p.Invoke(nameof(ClockProbe.Ping), 0.1f);
        p.StartCoroutine(p.WaitTwo());
        Rt.Destroy(p.GameObject);
        // Three seconds outlast both the 0.1 s call and the 2 s wait, so either would have shown
        // if it had outlived the object.
        host.RunFor(3);
        Assert.Equal(0, p.Calls);
        Assert.False(p.Finished);
    }

    [Fact]
    public void The_time_scale_refuses_negative_values()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Rt.Time.TimeScale = -1);
        // NaN needs its own case, because a plain "less than zero" test is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => Rt.Time.TimeScale = float.NaN);
    }
}
