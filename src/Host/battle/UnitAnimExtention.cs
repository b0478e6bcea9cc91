using Rook.Engine;

namespace Rook.Host.Battle;

/// <summary>
/// State-machine calls for the animators of heroes and soldiers, whose controllers all name their states
/// after <see cref="aniNames"/>. Looping states ("Idle", "Run", "BeHit") go on where they are when played
/// again; every other state restarts.
/// </summary>
public static class UnitAnimExtention
{
    public static readonly string[] aniNames =
    [
        "Idle", "Run", "Attack01", "Attack02", "Skill01", "Skill02", "Skill03", "Skill04", "BeHit", "Dizzy", "Dead", "Victory",
    ];

    /// <summary>The soldiers' death states by index.</summary>
    public static readonly string[] deadNames = ["Dead", "Dead01", "Dead02"];

    public static bool bDoFirstSkill(this Animator o) => o.GetCurrentStateInfo(0).IsName("Skill01");

    /// <summary>Plays state <c>aniNames[index]</c>; <paramref name="firstFrame"/> has no effect.</summary>
    public static void FightPlayAni(this Animator o, int index, bool firstFrame = false)
    {
        if (index < 0 || index >= aniNames.Length)
        {
            HostContext.Log.Error($"FightPlayAni on '{o.SceneObject.Path}': index {index} is not a state (0 … {aniNames.Length - 1})");
            return;
        }
        if (index is 0 or 1 or 8) o.Play(aniNames[index]);
        else o.Play(aniNames[index], 0, 0);
    }

    /// <summary>Plays death state <paramref name="index"/> (0 … 2) from its start and shows its first pose at once; other indices do nothing.</summary>
    public static void FightSoldierPlayDead(this Animator o, int index)
    {
        if (index < 0 || index >= deadNames.Length) return;
        o.Play(deadNames[index], 0, 0);
        o.Update(0);
    }
}
