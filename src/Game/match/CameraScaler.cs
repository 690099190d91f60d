/*
 * Frames the board once, at Start: its last cell indices give the centre, its size the main
 * camera's zoom, so later size changes go unfollowed.
 */
using System.Numerics;

namespace PastryMatch;

/// <summary>Frames the grid: moves its object (the camera) over the grid's centre and sizes the view.</summary>
public sealed class CameraScaler : Behaviour
{
    public Board? board;
    public float cameraOffset;
    public float aspectRatio = 0.625f;
    public float padding = 2f;
    public float yOffset = 1f;

    protected override void Start()
    {
        board = FindObjectOfType<Board>();
        // Cells sit on whole coordinates from 0, so 9 columns pass 8 and centre on 4.
        if (board != null) RepositionCamera(board.width - 1, board.height - 1);
    }

    private void RepositionCamera(float x, float y)
    {
        transform.position = new Vector3(x / 2f, y / 2f + yOffset, cameraOffset);
        var cam = Camera.Main(Runtime);
        if (cam == null) return;
        // The board's halves and quarters are integer divisions: 7 wide by 9 high gives 2 + 4 = 6.
        if (board!.width < board.height || board.width < 6)
            cam.orthographicSize = padding + board.height / 2;
        else
            cam.orthographicSize = (padding / 1.5f + board.width / 4) / aspectRatio;
    }
}
