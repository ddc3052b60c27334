namespace Nimbo.Linker;

/// <summary>The class of the shipped "ProjectSettings" asset, so the asset names a type of the game itself.</summary>
public class ProjectSettingsContainer : NimboSettingsData
{
}
