using System.Numerics;
using Engine;
using Engine.Typography;
using Engine.UI;

namespace Nimbo;

/// <summary>
/// A single non-modal line of text over everything (a download message, a hint) that shows for a while and hides
/// itself. One instance made from the "ServiceMessage" template, kept for reuse; without the template it is an
/// empty stand-by instance that accepts every call and shows nothing.
/// </summary>
public class ServiceMessage : AgentObject<ServiceMessage>
{
    public const string prefab_path = "ServiceMessage";

    public Text? message;
    /// <summary>The rectangle that <see cref="SetPosition"/> moves; the text's own when not set.</summary>
    public RectTransform? box;
    public bool is_empty_prefab;

    public static ServiceMessage Show(string message, float duration)
    {
        var m = Instance();
        if (m.is_empty_prefab) return m;
        m.sceneObject.SetActive(true);
        m.SetMessage(message);
        m.CancelInvoke(nameof(HideMessage));
        // Game time: a pause holds the message on screen.
        if (duration > 0) m.Invoke(nameof(HideMessage), duration);
        return m;
    }

    public static void Hide(float delay)
    {
        var m = agent;
        if (m is null || m.is_empty_prefab) return;
        if (delay > 0) m.HideDelay(delay);
        else m.HideMessage();
    }

    private static ServiceMessage Instance()
    {
        if (agent is not null) return agent;
        if (CheckUIAgent(prefab_path) && agent is not null)
        {
            agent.transform.SetAsLastSibling();
            return agent;
        }
        var empty = ServiceContainer.AddComponent<ServiceMessage>();
        empty.is_empty_prefab = true;
        return empty;
    }

    public ServiceMessage SetMessage(string text)
    {
        if (is_empty_prefab || message == null) return this;
        message.text = text ?? "";
        return this;
    }

    /// <summary>Puts pivot and anchors at the anchor's point: 0 upper left … 8 lower right, row by row.</summary>
    public ServiceMessage SetPosition(TextAnchor anchor)
    {
        if (is_empty_prefab || message == null) return this;
        var point = AnchorPoint(anchor);
        var r = box ?? message.rectTransform;
        r.pivot = point;
        r.anchorMin = point;
        r.anchorMax = point;
        return this;
    }

    public static Vector2 AnchorPoint(TextAnchor anchor)
    {
        int a = (int)anchor;
        return new Vector2(a % 3 * 0.5f, 1 - a / 3 * 0.5f);
    }

    public ServiceMessage SetAlligment(TextAnchor anchor)
    {
        if (is_empty_prefab || message == null) return this;
        message.alignment = anchor;
        return this;
    }

    public ServiceMessage HideDelay(float delay)
    {
        if (is_empty_prefab) return this;
        CancelInvoke(nameof(HideMessage));
        Invoke(nameof(HideMessage), delay);
        return this;
    }

    public void HideMessage()
    {
        if (is_empty_prefab) return;
        CancelInvoke(nameof(HideMessage));
        sceneObject.SetActive(false);
    }
}
