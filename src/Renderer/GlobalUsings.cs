// The host and Raylib both have a Material and a Model; the renderer's files tell them apart by these names.
global using HMaterial = Timberholm.Host.Material;
global using HModel = Timberholm.Host.Model;
global using RMaterial = Raylib_cs.Material;
