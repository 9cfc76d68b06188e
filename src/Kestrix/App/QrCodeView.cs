using Kestrix.Engine;
using Kestrix.Engine.UI;
using QRCoder;

namespace Kestrix.App;

/// <summary>
/// A QR code drawn with the engine's own rectangles: the library gives the modules, each row's runs of dark
/// modules become one rectangle on a white square (with its quiet zone).
/// </summary>
public sealed class QrCodeView : Component
{
    public string Text { get; private set; } = "";

    /// <summary>Modules per side, quiet zone included; 0 before a text is set.</summary>
    public int Modules { get; private set; }

    public Node Code = null!;

    private bool[,] _matrix = new bool[0, 0];

    public bool IsDark(int row, int column) => _matrix[row, column];

    public void SetText(string text)
    {
        if (text == Text && Modules > 0) return;
        Text = text;
        foreach (var child in Code.Children.ToList()) child.Destroy();
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        Modules = rows.Count;
        _matrix = new bool[Modules, Modules];
        var side = Code.Size.X;
        var module = side / Modules;
        for (var r = 0; r < Modules; r++)
        {
            var c = 0;
            while (c < Modules)
            {
                if (!rows[r][c])
                {
                    c++;
                    continue;
                }
                var start = c;
                while (c < Modules && rows[r][c]) _matrix[r, c++] = true;
                var run = Ui.Panel(Code, $"Run_{r}_{start}", Color.Black, null);
                run.RaycastTarget = false;
                // Runs overlap their neighbours by a hair so no seam shows between rows.
                run.Node.Anchor(0f, 0f).At(start * module, r * module).Sized((c - start) * module + 0.5f, module + 0.5f);
            }
        }
    }

    public static QrCodeView Build(Node parent, string name, float size)
    {
        var bg = Ui.Panel(parent, name, Color.White, null);
        bg.RaycastTarget = false;
        bg.Node.Sized(size, size);
        var view = bg.Node.AddComponent<QrCodeView>();
        view.Code = bg.Node.AddChild(new Node("Code")).Stretch();
        return view;
    }
}
