using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The enemy castle of a level: two doors that swing open when the flag is captured, and a victory scene.</summary>
public sealed class Castle : Behaviour
{
    public GameObject? door1;
    public GameObject? door2;

    /// <summary>Effects of the castle's victory scene.</summary>
    public GameObject? victoryVFXSet;

    /// <summary>King figure of the victory scene, walking from the start point to the stop point.</summary>
    public GameObject? king;

    public GameObject? kingVictoryStartPoint;
    public GameObject? kingVictoryStopPoint;
    public GameObject? roofDeco;

    /// <summary>Effect shown at the open doors.</summary>
    public GameObject? doorVFX;

    /// <summary>Where the player's king walks after the capture.</summary>
    public Transform? kingRidePoint;

    /// <summary>Doors closed, door effect and victory scene hidden. Runs after each level load.</summary>
    public void Init()
    {
        ShowVictoryScene(false);
        if (door1 is not null)
            door1.transform.rotation = Quaternion.Identity;
        if (door2 is not null)
            door2.transform.rotation = Quaternion.Identity;
        doorVFX?.SetActive(false);
    }

    /// <summary>Swings the doors to 120 and -120 degrees about the vertical over 0.5 s, and shows the door effect.</summary>
    public void OpenDoors()
    {
        if (door1 is not null)
            world.tweens.RotateAxisTo(door1.transform, 1, 120f, 0.5f).SetEase(Ease.OutBack);
        if (door2 is not null)
            world.tweens.RotateAxisTo(door2.transform, 1, -120f, 0.5f).SetEase(Ease.OutBack);
        doorVFX?.SetActive(true);
    }

    /// <summary>Shows or hides the victory scene; the scenery listed on the level is hidden while it shows.</summary>
    public void ShowVictoryScene(bool show)
    {
        victoryVFXSet?.SetActive(show);
        king?.SetActive(show);
        roofDeco?.SetActive(show);
        LevelContext.Of(world).level?.ActiveLevelObjectsForVictory(!show);
        if (show && king is not null && kingVictoryStartPoint is not null && kingVictoryStopPoint is not null)
        {
            king.transform.position = kingVictoryStartPoint.transform.position;
            world.tweens.Move(king.transform, kingVictoryStopPoint.transform.position, 1f);
        }
    }
}
