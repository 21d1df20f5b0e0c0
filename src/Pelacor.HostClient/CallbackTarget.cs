namespace Pelacor.HostClient;

/// <summary>Who a callback is addressed to on the host side.</summary>
public enum CallbackTarget
{
    /// <summary>A static method of the host's bridge class.</summary>
    Bridge = 0,

    /// <summary>An instance method of the host's current activity.</summary>
    Activity = 1,
}
