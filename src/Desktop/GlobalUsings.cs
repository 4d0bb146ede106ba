global using OutpostZ.Engine;
