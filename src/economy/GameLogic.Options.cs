using Columna.Interface;

namespace Columna.Economy;

// What the options window asks of the map: its music and its fixed texts.
public partial class GameLogic : ILocalize
{
    /// <summary>The music this map plays when it starts (scene data); the map's own looping channels join it.</summary>
    public string[] music = { "Waldhain" };

    /// <summary>Music switched on: this map's music and the loops it brought, no other map's.</summary>
    public void PlayMapMusic()
    {
        var audio = Services.audio;
        if (audio == null) return;
        foreach (var name in music) audio.PlayMusic(name);
        audio.PlayMapLoops();
    }

    /// <summary>Writes every amount the map shows again: the number notation changed.</summary>
    public void RelabelAmounts()
    {
        goldLabelDirty = diamondsLabelDirty = true;
        FlushLabels();
        CalculateTotalGoldPs();
        CalculateTotalStonePs();
        UpdatePlatformUI();
        if (building != null) setNewMineCost(building.heightIndex[0]);
        foreach (var m in mineList.Records)
            if (FloorHasObject(m.ID, out var floor) && floor!.go!.GetComponent<Columna.Building.MineScript>()?.counter is { } counter)
                counter.SetAmount(m.resourceAmount);
        CheckFloorWindow();
    }

    public void LocalizeContent()
    {
        if (digdown_button != null) digdown_button.text = Texts.Get("main_digdown_button");
        // An armed purchase keeps asking, in the new language.
        digDownConfirm.ShowCaption();
    }
}
