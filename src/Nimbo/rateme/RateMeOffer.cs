/*
 * Holds the rating offer's gate and its close handling. CanBeShown asks the base class, then the
 * overridable conditions and RateMeModule, and in RateMeOffer also a stored counter. If the offer
 * is shown, OnShow listens for the close event and opens the dialogue; OnCloseDialog stops
 * listening and lets the switch go on.
 */
using Engine;
using Nimbo;
using Nimbo.SceneManagement;

namespace RateMePlugin;

/// <summary>Redirects a switch to the rating dialog's scene; going on afterwards to the scene first asked for.</summary>
public abstract class RataMeBaseOffer : SceneOfferBase
{
    public override int priority => 50;

    public override bool IsEmpty()
    {
        if (!Application.isEditor && Application.platform != RuntimePlatform.Android) return true;
        return base.IsEmpty();
    }

    public override bool CanBeShown(string current_scene)
    {
#pragma warning disable CS0618
        return base.CanBeShown(current_scene) && ExtraConditions(current_scene, target_scene) && IsCanBeShown(current_scene)
            && RateMeModule.IsValidEvaluation();
#pragma warning restore CS0618
    }

    public override OfferReply OnShow(string current_scene)
    {
        // Removing a handler that is not there does nothing, so this pair leaves one subscription
        // even if an earlier dialogue never reported its close. It comes before ShowDialogue so
        // that an early close is heard too.
        RateMeModule.OnCloseDialogue -= OnCloseDialog;
        RateMeModule.OnCloseDialogue += OnCloseDialog;
        RateMeModule.ShowDialogue(true, true, true);
#pragma warning disable CS0618
        OnShowDialog(current_scene, target_scene);
#pragma warning restore CS0618
        return base.OnShow(current_scene);
    }

    public virtual void OnCloseDialog(bool positive)
    {
        RateMeModule.OnCloseDialogue -= OnCloseDialog;
        ContinueAfterOfferScene();
    }

    [Obsolete("Override CanBeShown")]
    public virtual bool ExtraConditions(string current_scene, string target_scene) => true;

    [Obsolete("Override OnShow")]
    public virtual void OnShowDialog(string current_scene, string target_scene)
    {
    }

    [Obsolete("Override CanBeShown")]
    public virtual bool IsCanBeShown(string current_scene) => true;
}

/// <summary>The rating dialog after leaving a character scene, at the 5th and the 9th such exit only.</summary>
public class RateMeOffer : RataMeBaseOffer
{
    public const string counter_key = "ShowRateMeCounter";

    public HashSet<string> rate_me_after_end = new() { "racoon", "dog", "pig", "cat", "fox" };

    public override ISet<string>? ScenesList() => rate_me_after_end;

    public override string? OfferScene() => ((Scenes)2).ToString();

    public override float Interval(string current_scene) => base.Interval(current_scene);

    public override bool CanBeShown(string current_scene)
    {
        if (!base.CanBeShown(current_scene)) return false;
        // n is the count before this call, so 4 means the fifth pass and 8 the ninth. Calls
        // refused above do not count, but calling this method just to look moves the counter on.
        int n = PersistentStore.GetInt(counter_key, 0);
        PersistentStore.SetInt(counter_key, n + 1);
        NextFrameCall.SavePrefs();
        return n == 4 || n == 8;
    }
}
