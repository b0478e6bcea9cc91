using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// Calls the scripts' function when the device is jerked: on every frame in which the accelerometer
/// reading rises by more than <see cref="m_checkValue"/> along any axis since the previous frame.
/// </summary>
public class OpenGMControl : Component
{
    public Action? OpenGMFunc;

    /// <summary>The jump per axis, in g, that counts as a jerk.</summary>
    public float m_checkValue = 2.0f;

    public Vector3 m_newAcceleration;
    public Vector3 m_oldAcceleration;
    public Vector3 m_detalAcceleration;

    public void SetAction(Action? act) => OpenGMFunc = act;

    protected override void OnFrame()
    {
        m_newAcceleration = Player.Input.Acceleration;
        m_detalAcceleration = m_newAcceleration - m_oldAcceleration;
        m_oldAcceleration = m_newAcceleration;
        var d = m_detalAcceleration;
        if (d.Y > m_checkValue || d.X > m_checkValue || d.Z > m_checkValue) OpenGMFunc?.Invoke();
    }
}
