namespace Pulvana.Trial;

/// <summary>The loss panel's share button: a link to the game with the score, through the social network.</summary>
public sealed partial class GametrialController
{
    public void fbShare()
    {
        game.Log.Info("Canceled login");
    }
}
