using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A gate at a battle zone's border: an entry gate starts the zone when it opens, an exit gate completes it.
/// A visible gate is locked and opens for a king with enough keys; a hidden gate opens on first contact.
/// </summary>
public sealed class BattleZoneGate : Behaviour
{
    public enum GateType { EntryGate = 0, ExitGate = 1 }

    /// <summary>Invisible: no keys needed, no door, opens on first contact.</summary>
    public bool isHiddenGate;

    public GateType gateType;

    /// <summary>Keys taken when the gate opens (ignored for a hidden gate).</summary>
    [ContentRange(0, 100)]
    public int keyCountNeededToOpen;

    /// <summary>Where the player king waits after touching the gate.</summary>
    public Transform? kingWaitPoint;

    public GameObject? gateRoot;
    public GameObject? door;
    public GameObject? gateBlock;
    public Transform? doorOpenPoint;
    public Transform? doorClosePoint;
    public Transform? openVFX;
    public GameObject? readyVFX;
    public GameObject? lockIcon;
    public AudioClip? gateOpenSound;

    private bool isGateOpened;
    private BattleZone? battleZone;

    protected override void OnEnable() => King.OnKingEarnedKey += OnKingEarnedKey;

    protected override void OnDisable() => King.OnKingEarnedKey -= OnKingEarnedKey;

    /// <summary>Closed, the door at its closed point; a hidden gate shows nothing, a visible one its lock and blocker.</summary>
    public void Init(BattleZone _battleZone)
    {
        battleZone = _battleZone;
        isGateOpened = false;
        if (door is not null && doorClosePoint is not null)
            door.transform.position = doorClosePoint.position;
        if (isHiddenGate)
        {
            lockIcon?.SetActive(false);
            gateBlock?.SetActive(false);
            openVFX?.gameObject.SetActive(false);
            readyVFX?.SetActive(false);
            gateRoot?.SetActive(false);
            return;
        }
        lockIcon?.SetActive(true);
        gateBlock?.SetActive(true);
        openVFX?.gameObject.SetActive(false);
        readyVFX?.SetActive(false);
    }

    public bool IsOpened() => isGateOpened;

    /// <summary>Opens the gate once: at once for a hidden gate, after the door's 0.5 s swing for a visible one.</summary>
    public bool OpenTheGate()
    {
        if (isGateOpened)
            return false;
        isGateOpened = true;
        if (isHiddenGate)
        {
            Announce();
        }
        else
        {
            if (gateOpenSound is not null)
                AudioManager.PlaySound(gateOpenSound, 0f);
            if (door is not null && doorOpenPoint is not null)
                world.tweens.Move(door.transform, doorOpenPoint.position, 0.5f).SetEase(Ease.InOutSine).OnComplete(Opened);
            else
                Opened();
        }
        HapticManager.Success();
        return true;
    }

    private void Opened()
    {
        openVFX?.gameObject.SetActive(true);
        readyVFX?.SetActive(false);
        gateBlock?.SetActive(false);
        Announce();
    }

    private void Announce()
    {
        Level? level = LevelContext.Of(world).level;
        if (level is null || battleZone is null)
            return;
        if (gateType == GateType.EntryGate)
            level.ZoneStarted(battleZone);
        else
            level.ZoneCompleted(battleZone);
    }

    /// <summary>No part of the game flow closes a gate; offered for level scripts.</summary>
    public void CloseTheGate()
    {
        if (!isGateOpened)
            return;
        isGateOpened = false;
        void Closed()
        {
            lockIcon?.SetActive(true);
            openVFX?.gameObject.SetActive(false);
            gateBlock?.SetActive(true);
        }
        if (door is not null && doorClosePoint is not null)
            world.tweens.Move(door.transform, doorClosePoint.position, 0.5f).SetEase(Ease.InOutSine).OnComplete(Closed);
        else
            Closed();
    }

    // The king holds enough keys for this gate of the current zone: show that it is ready.
    internal void OnKingEarnedKey(King king, BattleZone? earnedFromBattleZone)
    {
        if (earnedFromBattleZone == battleZone && battleZone is not null && king.GetKeyCount() >= keyCountNeededToOpen && !isHiddenGate)
        {
            readyVFX?.SetActive(true);
            lockIcon?.SetActive(false);
        }
    }
}
