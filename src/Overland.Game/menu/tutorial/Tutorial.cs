namespace Overland;

/// <summary>How a tutorial frame moves on to the next one.</summary>
public enum TutorialAdvance
{
    /// <summary>A click anywhere (or the next button, or Enter) moves on; nothing under the overlay is used.</summary>
    Click,
    /// <summary>The highlighted element must be used: a click on it (or Enter) uses it and moves on.</summary>
    Use,
}

/// <summary>One frame of a tutorial: the UI element it highlights and the term of its text.</summary>
[Serializable]
public class TutorialFrame
{
    /// <summary>The name of the UI object highlighted (the first active one of that name).</summary>
    public string target = "";
    /// <summary>The term key of the text shown beside it.</summary>
    public string description = "";
    public TutorialAdvance advance = TutorialAdvance.Click;
}

/// <summary>An authored tutorial: its name (its first-run flag) and its frames, played in order.</summary>
[Serializable]
public class Tutorial
{
    public string tutorialName = "";
    /// <summary>The menu page the tutorial waits for before its first frame ("" for none).</summary>
    public string page = "";
    public TutorialFrame[] frames = Array.Empty<TutorialFrame>();
}

/// <summary>The tutorials of a scene (content/Tutorials/), in the order the starters index them.</summary>
public class TutorialSet : DataAsset
{
    /// <summary>The menu's tutorials.</summary>
    public const string MenuPath = "Tutorials/Menu";

    public Tutorial[] tutorials = Array.Empty<Tutorial>();

    public static TutorialSet? Load(string path)
    {
        DataAssets.Register();
        return Resources.Load<TutorialSet>(path);
    }
}
