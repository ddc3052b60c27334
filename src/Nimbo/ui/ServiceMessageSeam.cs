using Engine.Typography;

namespace Nimbo;

/// <summary>
/// The one-line service message. Until its template and panel exist this is an empty stand-by instance: every call
/// is accepted and nothing is shown.
/// </summary>
public partial class ServiceMessage
{
    private static readonly ServiceMessage standBy = new();

    public bool is_empty_prefab => true;

    public static ServiceMessage Show(string message, float duration) => standBy;

    public static void Hide(float delay)
    {
    }

    public ServiceMessage SetMessage(string message) => this;
    public ServiceMessage SetPosition(TextAnchor anchor) => this;
    public ServiceMessage SetAlligment(TextAnchor anchor) => this;
}
