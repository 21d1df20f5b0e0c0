/*
 * Creates one object that updates a DollStateMachine every frame and reports AnimationComplete
 * once three seconds have passed since the last change to a state other than Standing. The change
 * handler sets that deadline and OnUpdate consumes it.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App;

/// <summary>Until the doll arrives: a state machine that lives through its states and logs them.</summary>
public static class DemoScene
{
    public static void Build(Scene scene) => scene.CreateObject<StateMachineDemo>("Doll");

    public sealed class StateMachineDemo : Component
    {
        private DollStateMachine _machine = null!;
        private float _busyUntil = -1;

        protected override void OnStart()
        {
            _machine = new DollStateMachine(Scene.Log);
            _machine.OnStateChanged += (_, e) =>
            {
                Scene.Log.Info($"[Doll] {e.PreviousState} -> {e.NewState} ({e.TriggerEvent})");
                if (e.NewState != DollState.Standing) _busyUntil = Scene.Clock.Time + 3f;
            };
        }

        protected override void OnUpdate()
        {
            _machine.Update(Scene.Clock.DeltaTime);
            if (_busyUntil >= 0 && Scene.Clock.Time >= _busyUntil)
            {
                // Cleared before the trigger, since a state change raised during that call may set
                // a new deadline, which clearing afterwards would wipe.
                _busyUntil = -1;
                _machine.TriggerEvent(DollEvent.AnimationComplete, null);
            }
        }
    }
}
