namespace Overland;

/// <summary>The game-over page, shown once per drive.</summary>
public class UIGameOver : Behaviour
{
    public GameObject? buttonsGameOver;
    [NonSerialized] public bool _gameOver;

    public void Show() { }
}
