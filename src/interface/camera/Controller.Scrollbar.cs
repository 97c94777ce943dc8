using System.Collections;
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

// The height scrollbar: it follows the camera, or the camera follows it while held; its label and buttons.
public partial class Controller
{
    /// <summary>Runs after every other per-frame step: coin bursts, then the scrollbar follows the camera, or the camera the held scrollbar.</summary>
    IEnumerator ScrollbarLoop()
    {
        while (true)
        {
            StepBursts();
            if (allowUpdate && allowCameraMovement) ScrollbarStep();
            yield return null;
        }
    }

    void ScrollbarStep()
    {
        if (camTransform == null || building == null) return;
        float bottom = building.buildingBottomPosY, top = building.buildingTopPosYOverride;
        if (scrolling)
        {
            float y = bottom + scrollbarValueNew * (MathF.Abs(bottom) + MathF.Abs(top));
            DragAutoNew(camTransform.position with { Y = y }, 20f);
            scrollbarHandleInfo?.Activate();
        }
        else if (scrollbar != null && top != bottom)
            scrollbar.value = (camTransform.position.Y - bottom) / (top - bottom);
        SetHeightLabel(camTransform.position.Y);
    }

    // The label changes only when the shown metres do; the text is not rebuilt every frame.
    float shownMetresOf = float.NaN;

    void SetHeightLabel(float y)
    {
        if (scrollbarHandleInfoNumber == null) return;
        float metres = HeightInMetres(y, 0);
        if (metres == shownMetresOf) return;
        shownMetresOf = metres;
        scrollbarHandleInfoNumber.SetHeight(y, 0);
    }

    public void ScrollbarValueChanged(float value) => scrollbarValueNew = value;

    public void TaskOnClickButtonScrollbarUp()
    {
        Services.audio?.Play("Click");
        if (building != null && camTransform != null)
            DragAutoNew(camTransform.position with { Y = building.buildingTopPosYOverride + 1f }, 8f);
    }

    public void TaskOnClickButtonScrollbarDown()
    {
        Services.audio?.Play("Click");
        if (building != null && camTransform != null)
            DragAutoNew(camTransform.position with { Y = building.buildingBottomPosY - 1f }, 8f);
    }
}
