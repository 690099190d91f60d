using Raylib_cs;

// A bare Raylib-cs program that does what the game must do before its first picture: open the same
// window with the same flags, load the same font, draw one frame and write it to a PNG, then close.
// Usage: BareWindow PNG WIDTH HEIGHT FONT
if (args.Length < 4) { Console.Error.WriteLine("usage: BareWindow PNG WIDTH HEIGHT FONT"); return 2; }
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(int.Parse(args[1]), int.Parse(args[2]), "Pastry Match");
var cps = new List<int>();
for (int c = 32; c < 256; c++) cps.Add(c);
cps.AddRange(new[] { 0x2022, 0x2190, 0x2192, 0x2665, 0x2605, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x00D7 });
var font = Raylib.LoadFontEx(args[3], 72, cps.ToArray(), cps.Count);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(246, 220, 200, 255));
Raylib.DrawTextEx(font, "Pastry Match", new System.Numerics.Vector2(40, 400), 64, 1, new Color(74, 36, 24, 255));
Raylib.EndDrawing();
var img = Raylib.LoadImageFromScreen();
bool ok = Raylib.ExportImage(img, args[0]);
Raylib.UnloadImage(img);
Raylib.UnloadFont(font);
Raylib.CloseWindow();
return ok ? 0 : 1;
