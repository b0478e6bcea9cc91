namespace Rook.Host.UI;

/// <summary>
/// Names one click registration: one <c>RegisterClick</c> wiring of one button, or one button component's
/// own click listener. The throttle compares identities by reference, so two identities are equal exactly
/// when they stand for the same registration.
/// </summary>
public sealed class ClickHandlerIdentity(string description)
{
    /// <summary>What registered it, for logs and debugging.</summary>
    public string Description { get; } = description;

    public override string ToString() => Description;
}
