namespace Nimbo.Linker;

/// <summary>The fade component the game's "FadeScreen" template carries; it behaves exactly as its base.</summary>
public class ServiceFade : Nimbo.ServiceFade
{
}
