# The world's post-processing: only what outshines white (glows, beams, trails, explosions) spreads into light.
bloom.active on
bloom.threshold 1.0
bloom.knee 0.35
bloom.intensity 0.9
bloom.scatter 0.68
bloom.highQuality on
