using System.Runtime.CompilerServices;

// The window backend keeps its GPU handles on textures and reads their change marks.
[assembly: InternalsVisibleTo("Obrinax.Engine.Raylib")]
