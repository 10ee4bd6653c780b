global using System.Numerics;
global using Underglow.Engine;
global using Random = Underglow.Engine.Random;
global using Color = Underglow.Engine.Color;
