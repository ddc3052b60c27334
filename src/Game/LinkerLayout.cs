// Layout types of the game's own assembly for scenes to refer to; each behaves exactly as its base.
namespace Nimbo.Linker;

public class Alignment : Nimbo.Alignment
{
    public bool LinkerWarning;
}

public class SmartAspectRatio : Nimbo.SmartAspectRatio
{
    public bool LinkerWarning;
}
