global using System.Numerics;
global using Gloam.Engine;
global using Gloam.Engine.Storage;
global using Gloam.Game;
