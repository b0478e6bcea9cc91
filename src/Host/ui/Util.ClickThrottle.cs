using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.UI;

/// <summary>
/// The click throttle: a button click that follows the last accepted click too closely is dropped, unless
/// it comes from a button that allows repeated clicks. The state is program-wide and shared by every
/// registered button and by the buttons that throttle their own clicks.
/// </summary>
public static partial class Util
{
    /// <summary>The clock the throttle reads (<see cref="ThrottleClock"/>); tests replace it to place clicks in time.</summary>
    internal static Func<DateTime> Clock = ThrottleClock.Now;

    /// <summary>Whether the throttle is on.</summary>
    public static bool m_bDoClickDetection;

    /// <summary>When the last click passed the time check; starts when <see cref="Util"/> is first used.</summary>
    public static DateTime clickTime = Clock();

    /// <summary>The minimum gap between two throttled clicks.</summary>
    public static TimeSpan timeSpan = TimeSpan.FromTicks(5000000);

    /// <summary>The object of the last accepted click.</summary>
    public static SceneObject? preGameObj;

    /// <summary>The registration that accepted the last click.</summary>
    public static ClickHandlerIdentity? preClickAction;

    public static void isDoClickDetection(bool bFlag) => m_bDoClickDetection = bFlag;

    /// <summary>
    /// Whether a click on <paramref name="gameObject"/> handled by <paramref name="clickAction"/> may go
    /// through. Only moves <see cref="clickTime"/>; the click handlers record the accepted click themselves.
    /// </summary>
    public static bool isDoClick(SceneObject? gameObject, ClickHandlerIdentity? clickAction)
    {
        if (!m_bDoClickDetection) return true;
        if (AllowsRepeatedClicks(gameObject)) return true;
        // A second registration on the object that was just clicked belongs to the same click.
        if (preGameObj == gameObject && preClickAction != clickAction) return true;
        var now = Clock();
        if (now - clickTime <= timeSpan) return false;
        clickTime = now;
        return true;
    }

    private static bool AllowsRepeatedClicks(SceneObject? gameObject) =>
        gameObject?.GetComponent<JButton>() is { bDoRepeatClick: true }
        || gameObject?.GetComponent<JButtonNoAni>() is { bDoRepeatClick: true };

    /// <summary>
    /// Runs one throttled click: asks the throttle about <paramref name="throttledObject"/>, drops the click
    /// when more than one finger touches the screen, otherwise reports it and records
    /// <paramref name="clickedObject"/> with <paramref name="clickAction"/> as the last accepted click.
    /// </summary>
    internal static void RunThrottledClick(SceneObject throttledObject, SceneObject clickedObject, ClickHandlerIdentity clickAction, Action report)
    {
        if (!isDoClick(throttledObject, clickAction)) return;
        if (clickedObject.Player.Input.TouchCount > 1) return;
        report();
        preClickAction = clickAction;
        preGameObj = clickedObject;
    }

    /// <summary>Puts the throttle back to its state at start, reading <paramref name="clock"/> from now on.</summary>
    internal static void ResetClickThrottle(Func<DateTime> clock)
    {
        Clock = clock;
        m_bDoClickDetection = false;
        clickTime = clock();
        timeSpan = TimeSpan.FromTicks(5000000);
        preGameObj = null;
        preClickAction = null;
    }
}
