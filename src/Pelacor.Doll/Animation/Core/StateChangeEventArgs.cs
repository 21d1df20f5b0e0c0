namespace Pelacor.Animation;

/// <summary>Announces a change of the doll state machine's state.</summary>
public sealed class StateChangeEventArgs : EventArgs
{
    public DollState PreviousState { get; set; }
    public DollState NewState { get; set; }
    public DollEvent TriggerEvent { get; set; }

    /// <summary>The touched <see cref="BodyPart"/> for a touch, the event type text for an event start, otherwise null.</summary>
    public object? EventData { get; set; }
}
