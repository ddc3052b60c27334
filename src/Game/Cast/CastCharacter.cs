using Engine;

namespace Game;

/// <summary>One drawn animal of a call: its animator, the receiver in its hand and the talking mouth.</summary>
public sealed class CastCharacter : Behaviour
{
    public string animal = "";
    public CastRole role;
    public Animator? animator;
    public SceneObject? heldReceiver;
    /// <summary>Closed, half open, wide: one is shown at a time.</summary>
    public SceneObject?[] mouths = [];
    private int shownMouth = -1;

    public void SetMouthLevel(float level01)
    {
        if (mouths.Length == 0) return;
        if (!(level01 > 0)) level01 = 0;
        int pick = level01 < 0.15f ? 0 : level01 < 0.5f ? 1 : 2;
        pick = Math.Min(pick, mouths.Length - 1);
        if (pick == shownMouth) return;
        shownMouth = pick;
        for (int i = 0; i < mouths.Length; i++) mouths[i]?.SetActive(i == pick);
    }
}
