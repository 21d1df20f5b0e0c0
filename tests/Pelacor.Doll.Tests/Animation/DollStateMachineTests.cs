/*
 * Exercises the state machine alone, without a scene or animator, by feeding it time through
 * Update and events through TriggerEvent. A listener attached in the constructor records each
 * announced change, so a test can check the resulting state as well as whether anything was
 * announced. MoveTo brings the machine to a starting state and empties the record. The idle timer
 * is not read directly; the tests see it through GetIdleProgress, as a share of the threshold that
 * is 10 s by default.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation;

public class DollStateMachineTests
{
    private readonly DollStateMachine _machine = new(new EngineLog());
    private readonly List<StateChangeEventArgs> _changes = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with a fresh machine and an
    /// empty list.
    /// </summary>
    public DollStateMachineTests() => _machine.OnStateChanged += (_, e) => _changes.Add(e);

    /// <summary>
    /// Expects a machine in Standing, which is where it begins, so Standing needs no case. Started
    /// elsewhere it could fail, as EventStart is refused while Interacting. Clearing the list at
    /// the end leaves only later changes to be counted.
    /// </summary>
    private void MoveTo(DollState state)
    {
        switch (state)
        {
            case DollState.Idling: _machine.TriggerEvent(DollEvent.IdleTimeout, null); break;
            case DollState.Interacting: _machine.TriggerEvent(DollEvent.Touch, BodyPart.Head); break;
            case DollState.Event: _machine.TriggerEvent(DollEvent.EventStart, "THINKING"); break;
        }
        Assert.Equal(state, _machine.CurrentState);
        _changes.Clear();
    }

    /// <summary>
    /// 19 frames of 0.5 s make 9.5 s, still short of 10 s. The twentieth reaches exactly 10 s, so
    /// meeting the threshold is enough; it need not be passed.
    /// </summary>
    [Fact]
    public void Standing_times_out_on_the_twentieth_half_second_frame()
    {
        for (int i = 0; i < 19; i++) _machine.Update(0.5f);
        Assert.Empty(_changes);

        _machine.Update(0.5f);

        var change = Assert.Single(_changes);
        Assert.Equal(DollState.Standing, change.PreviousState);
        Assert.Equal(DollState.Idling, change.NewState);
        Assert.Equal(DollEvent.IdleTimeout, change.TriggerEvent);
        Assert.Null(change.EventData);
    }

    [Fact]
    public void Zero_threshold_times_out_on_the_first_update()
    {
        _machine.SetIdleThreshold(0f);
        _machine.Update(0.01f);
        Assert.Equal(DollState.Idling, _machine.CurrentState);
    }

    /// <summary>
    /// The 4 s before the freeze give a progress of 4 / 10 = 0.4, and 100 s more must not change
    /// it. Progress is checked in Standing only, because it reads 0 in other states.
    /// </summary>
    [Theory]
    [InlineData(DollState.Standing)]
    [InlineData(DollState.Idling)]
    [InlineData(DollState.Interacting)]
    [InlineData(DollState.Event)]
    public void Playing_animation_freezes_the_timer(DollState state)
    {
        _machine.Update(4f);
        MoveTo(state);
        _machine.SetAnimationPlaying(true);
        _machine.Update(100f);
        Assert.Equal(state, _machine.CurrentState);
        Assert.Empty(_changes);
        if (state == DollState.Standing) Assert.Equal(0.4f, _machine.GetIdleProgress(), 5);
    }

    // Transition table: event x state -> resulting state, and whether anything was announced.
    [Theory]
    [InlineData(DollEvent.IdleTimeout, DollState.Idling, DollState.Idling, false)]
    [InlineData(DollEvent.IdleTimeout, DollState.Interacting, DollState.Interacting, false)]
    [InlineData(DollEvent.IdleTimeout, DollState.Event, DollState.Event, false)]
    [InlineData(DollEvent.Touch, DollState.Standing, DollState.Interacting, true)]
    [InlineData(DollEvent.Touch, DollState.Idling, DollState.Interacting, true)]
    [InlineData(DollEvent.Touch, DollState.Interacting, DollState.Interacting, false)]
    [InlineData(DollEvent.Touch, DollState.Event, DollState.Interacting, true)]
    [InlineData(DollEvent.EventStart, DollState.Standing, DollState.Event, true)]
    [InlineData(DollEvent.EventStart, DollState.Idling, DollState.Event, true)]
    [InlineData(DollEvent.EventStart, DollState.Interacting, DollState.Interacting, false)]
    [InlineData(DollEvent.EventStart, DollState.Event, DollState.Event, false)]
    [InlineData(DollEvent.EventEnd, DollState.Standing, DollState.Standing, false)]
    [InlineData(DollEvent.EventEnd, DollState.Idling, DollState.Standing, true)]
    [InlineData(DollEvent.EventEnd, DollState.Interacting, DollState.Standing, true)]
    [InlineData(DollEvent.EventEnd, DollState.Event, DollState.Standing, true)]
    [InlineData(DollEvent.AnimationComplete, DollState.Standing, DollState.Standing, false)]
    [InlineData(DollEvent.AnimationComplete, DollState.Idling, DollState.Standing, true)]
    [InlineData(DollEvent.AnimationComplete, DollState.Interacting, DollState.Standing, true)]
    [InlineData(DollEvent.AnimationComplete, DollState.Event, DollState.Standing, true)]
    [InlineData((DollEvent)42, DollState.Idling, DollState.Idling, false)]
    public void Transition_table(DollEvent dollEvent, DollState from, DollState to, bool announced)
    {
        // The event is sent without data, so the outcome depends on the state and the event alone.
        // A refused event, or a value outside the enum such as 42, leaves the state as it was and
        // announces nothing.
        MoveTo(from);
        _machine.TriggerEvent(dollEvent, null);
        Assert.Equal(to, _machine.CurrentState);
        Assert.Equal(announced ? 1 : 0, _changes.Count);
        if (announced)
        {
            Assert.Equal(from, _changes[0].PreviousState);
            Assert.Equal(dollEvent, _changes[0].TriggerEvent);
        }
    }

    [Theory]
    [InlineData(DollEvent.EventEnd)]
    [InlineData(DollEvent.AnimationComplete)]
    public void Refused_in_standing_leaves_the_idle_timer_alone(DollEvent refused)
    {
        _machine.Update(5f);
        _machine.TriggerEvent(refused, null);
        Assert.Equal(0.5f, _machine.GetIdleProgress(), 5);
        Assert.Empty(_changes);
    }

    /// <summary>
    /// Progress reads 0 outside Standing, so the timer can be seen only after going back.
    /// ForceSetState leaves the timer as it is, which makes it fit for both moves: the 5 s are
    /// still there at the end.
    /// </summary>
    [Fact]
    public void Touch_while_interacting_leaves_the_idle_timer_alone()
    {
        _machine.Update(5f);
        _machine.ForceSetState(DollState.Interacting);
        _changes.Clear();

        _machine.TriggerEvent(DollEvent.Touch, BodyPart.Head);
        Assert.Empty(_changes);

        _machine.ForceSetState(DollState.Standing);
        Assert.Equal(0.5f, _machine.GetIdleProgress(), 5);
    }

    /// <summary>
    /// Without the reset, the timer would still hold 10 s and the next update would idle at once.
    /// With it, 9.5 s stays below the threshold.
    /// </summary>
    [Fact]
    public void Completion_resets_the_timer_for_the_next_idle_cycle()
    {
        _machine.Update(10f);
        Assert.Equal(DollState.Idling, _machine.CurrentState);
        _changes.Clear();

        _machine.TriggerEvent(DollEvent.AnimationComplete, null);

        Assert.Single(_changes);
        Assert.Equal(0f, _machine.GetIdleProgress());
        _machine.Update(9.5f);
        Assert.Equal(DollState.Standing, _machine.CurrentState);
    }

    /// <summary>
    /// Touch carries its body part as the event data, and leaving Event this way does not clear the
    /// event type; EventEnd does.
    /// </summary>
    [Fact]
    public void Touch_passes_its_body_part_and_an_event_keeps_its_type()
    {
        MoveTo(DollState.Event);
        _machine.TriggerEvent(DollEvent.Touch, BodyPart.Leg);

        Assert.Equal(BodyPart.Leg, Assert.Single(_changes).EventData);
        Assert.Equal("THINKING", _machine.CurrentEventType);
    }

    /// <summary>
    /// Data that is not a string gives an empty event type, yet the event is still accepted.
    /// Assert.Same checks that listeners receive the very object that was passed in.
    /// </summary>
    [Theory]
    [InlineData("THINKING", "THINKING")]
    [InlineData(5, "")]
    [InlineData(null, "")]
    public void Event_type_comes_from_text_data_only(object? data, string expected)
    {
        _machine.TriggerEvent(DollEvent.EventStart, data);
        Assert.Equal(expected, _machine.CurrentEventType);
        Assert.Equal("事件中(" + expected + ")", _machine.GetStateDescription());
        Assert.Same(data, _changes.Single().EventData);
    }

    [Fact]
    public void EventEnd_clears_the_event_type()
    {
        MoveTo(DollState.Event);
        _machine.TriggerEvent(DollEvent.EventEnd, null);
        Assert.Equal("", _machine.CurrentEventType);
        Assert.Equal("站立", _machine.GetStateDescription());
    }

    /// <summary>
    /// The state is already updated when listeners run, so a listener may send another event from
    /// inside the call. Here the touch enters Interacting, the nested completion returns to
    /// Standing, and the outer call must not overwrite that result.
    /// </summary>
    [Fact]
    public void Handler_sees_the_new_state_and_may_chain_events()
    {
        var seen = new List<DollState>();
        _machine.OnStateChanged += (sender, e) =>
        {
            seen.Add(((DollStateMachine)sender!).CurrentState);
            if (e.NewState == DollState.Interacting) _machine.TriggerEvent(DollEvent.AnimationComplete, null);
        };

        _machine.TriggerEvent(DollEvent.Touch, BodyPart.Head);

        Assert.Equal([DollState.Interacting, DollState.Standing], seen);
        Assert.Equal(DollState.Standing, _machine.CurrentState);
    }

    [Fact]
    public void Idle_progress_is_the_timer_share_in_standing_only()
    {
        _machine.Update(5f);
        Assert.Equal(0.5f, _machine.GetIdleProgress(), 5);

        _machine.ForceSetState(DollState.Interacting);
        Assert.Equal(0f, _machine.GetIdleProgress());

        // Back in Standing by force, the timer still holds 5 s; a lower threshold clamps at 1.
        _machine.ForceSetState(DollState.Standing);
        // 5 s against a threshold of 2 s would be 2.5, so the share is capped at 1.
        _machine.SetIdleThreshold(2f);
        Assert.Equal(1f, _machine.GetIdleProgress());
    }

    /// <summary>
    /// A plain division would be 0 / 0, which is NaN for floats.
    /// </summary>
    [Fact]
    public void Idle_progress_with_zero_threshold_is_full_not_nan()
    {
        _machine.SetIdleThreshold(0f);
        Assert.Equal(1f, _machine.GetIdleProgress());
    }

    /// <summary>
    /// Forcing the current state is silent. A real change is reported as AnimationComplete even
    /// though no animation ended, and forcing Event sets no event type, so listeners cannot tell a
    /// forced change by its trigger.
    /// </summary>
    [Fact]
    public void ForceSetState_announces_only_a_real_change_as_completion()
    {
        _machine.ForceSetState(DollState.Standing);
        Assert.Empty(_changes);

        _machine.ForceSetState(DollState.Event);

        var change = Assert.Single(_changes);
        Assert.Equal(DollEvent.AnimationComplete, change.TriggerEvent);
        Assert.Equal(DollState.Event, change.NewState);
        Assert.Equal("", _machine.CurrentEventType);
    }

    /// <summary>
    /// CanTransitionTo follows narrower rules than TriggerEvent and does not predict it. It denies
    /// Idling to Standing and Event to Interacting, although AnimationComplete and Touch make those
    /// very moves in the transition table. An undefined target such as 9 is denied.
    /// </summary>
    [Theory]
    [InlineData(DollState.Standing, DollState.Idling, true)]
    [InlineData(DollState.Standing, DollState.Standing, false)]
    [InlineData(DollState.Idling, DollState.Standing, false)]
    [InlineData(DollState.Event, DollState.Interacting, false)]
    [InlineData(DollState.Event, DollState.Standing, true)]
    [InlineData(DollState.Idling, DollState.Event, true)]
    [InlineData(DollState.Standing, (DollState)9, false)]
    public void Nominal_transitions(DollState from, DollState target, bool allowed)
    {
        MoveTo(from);
        Assert.Equal(allowed, _machine.CanTransitionTo(target));
    }

    /// <summary>
    /// EventEnd is refused in Standing, so this shows that logging does not depend on a transition.
    /// The test builds its own log, because the shared machine's log has no sink to read from.
    /// </summary>
    [Fact]
    public void Every_event_is_logged_with_the_current_state()
    {
        var log = new EngineLog();
        var sink = new RingLogSink();
        log.AddSink(sink);
        var machine = new DollStateMachine(log);

        machine.TriggerEvent(DollEvent.EventEnd, null);

        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("EventEnd") && e.Message.Contains("Standing"));
    }
}
