/*
 * Applies the mode already set in camMode: entering the chest view saves the camera's position and
 * leaving it restores that position, with the canvas and the two permission flags switched to
 * match.
 */
using System.Collections;
using System.Numerics;
using Columna.Building;
using Columna.Economy;
using Columna.Platform;

namespace Columna.Interface;

// The chest view: the camera leaves the column for the chest and the interface hides; back again after.
public partial class Controller
{
    public void CamModeChanged()
    {
        if (camTransform == null) return;
        switch (camMode)
        {
            case "Standard":
                if (canvasObject != null && !canvasObject.activeSelf) canvasObject.SetActive(true);
                allowCameraMovement = true;
                allowCameraToManageFloorPooling = true;
                camTransform.position = lastKnownCameraPosition;
                break;
            case "Chest":
                // Saved before the move below, because Standard returns here; a second Chest call
                // in a row would save the chest's position instead.
                lastKnownCameraPosition = camTransform.position;
                if (canvasObject != null && canvasObject.activeSelf) canvasObject.SetActive(false);
                allowCameraMovement = false;
                allowCameraToManageFloorPooling = false;
                camTransform.position = new Vector3(4.5f, 2.8f, -5.2f);
                break;
        }
    }
}
