namespace Platform.Scene;

/// <summary>What a hidden object is kept from; the engine stores them for tools and debug views.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
    All = HideInHierarchy | HideInInspector | DontSaveInEditor | NotEditable | DontSaveInBuild | DontUnloadUnusedAsset,
}
