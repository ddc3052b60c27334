namespace Nimbo.Linker;

/// <summary>The game's own class for the authoring-tool settings.</summary>
public class EditorNimboSettingsData : Nimbo.EditorNimboSettingsData
{
}
